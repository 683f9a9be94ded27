/*
 * Checks the hand card's hover lift, the card view pool and the action history panel. xUnit builds
 * a new instance for each test, so each gets its own CardTestBed and disposes it afterwards. The
 * hover tests get camera, card and pointer position from HandCard, feed samples through
 * PointerSource and step the game until the motion has settled. The log tests call Refresh
 * directly and compare the body text, with no frames run.
 */
using System.Numerics;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Duel.Input;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Tests.Game.UI.Cards;

namespace Ostrel.Tests.Duel;

public sealed class HoverAndLogTests : IDisposable
{
    private readonly CardTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private (CardView Card, CardHoverable Hover, Vector2 Screen) HandCard()
    {
        var camGo = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -6);
        var cam = camGo.AddComponent<Camera>();
        var card = CardFactory.Spawn(null, CardTestBed.Card("u1"));
        // Large enough that the lifted card still lies under the pointer.
        card.Transform.LocalScale = new Vector3(3);
        var hover = card.GameObject.AddComponent<CardHoverable>();
        // The card rests at the world origin, so projecting that point gives a pointer position
        // that lies on it.
        var s = cam.WorldToScreenPoint(Vector3.Zero);
        return (card, hover, new Vector2(s.X, s.Y));
    }

    [Fact]
    public void A_hovered_hand_card_rises_point_45_up_and_point_18_towards_the_camera_side()
    {
        var (card, hover, screen) = HandCard();
        hover.PointerSource = () => new PointerSample(screen, false, false, false, false);
        // Ninety frames make 1.5 s, enough for the eased lift to come within 0.01 of its target;
        // the target itself is computed, so it is held to 1e-6.
        _bed.Game.Step(1 / 60f, 90);
        Assert.True(hover.Hovered);
        Assert.True(Vector3.Distance(new Vector3(0, 0.45f, -0.18f), hover.TargetPosition(true)) < 1e-6f);
        Assert.True(Vector3.Distance(new Vector3(0, 0.45f, -0.18f), card.Transform.Position) < 0.01f);

        // Two pixels in from the screen corner is off the card, so it must sink back to the
        // origin.
        hover.PointerSource = () => new PointerSample(new Vector2(2, 2), false, false, false, false);
        _bed.Game.Step(1 / 60f, 90);
        Assert.False(hover.Hovered);
        Assert.True(card.Transform.Position.Length() < 0.01f);
    }

    [Fact]
    public void Without_a_pointer_device_nothing_moves()
    {
        var (card, hover, _) = HandCard();
        hover.PointerSource = () => null;
        _bed.Game.Step(1 / 60f, 30);
        Assert.False(hover.Hovered);
        Assert.Equal(Vector3.Zero, card.Transform.Position);
    }

    [Fact]
    public void The_pool_strips_the_hover_from_a_released_view()
    {
        var view = CardViewPool.Acquire(null, CardTestBed.Card("u1"), false, true);
        view.GameObject.AddComponent<CardHoverable>();
        CardViewPool.Release(view);
        Assert.Null(view.GetComponent<CardHoverable>());
    }

    /// <summary>
    /// With 30 lines the first one kept is 30 - 24 + 1 = 7, so the body reads L7 to L30.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(24, 1)]
    [InlineData(25, 2)]
    [InlineData(30, 7)]
    public void The_log_shows_its_last_24_lines(int count, int first)
    {
        var panel = ActionHistoryPanel.Build(null);
        var log = Enumerable.Range(1, count).Select(i => "L" + i).ToList();
        panel.Refresh(log);
        Assert.Equal(string.Join("\n", Enumerable.Range(first, count - first + 1).Select(i => "L" + i)), panel.Body!.Text);
    }

    [Fact]
    public void The_log_is_rebuilt_only_when_its_line_count_changes()
    {
        var panel = ActionHistoryPanel.Build(null);
        var log = new List<string> { "a", "b" };
        panel.Refresh(log);
        // The edit keeps the count at two, so the old text stays; adding a third line forces a
        // rebuild that also picks up this edit.
        log[1] = "changed";
        panel.Refresh(log);
        Assert.Equal("a\nb", panel.Body!.Text);
        log.Add("c");
        panel.Refresh(log);
        Assert.Equal("a\nchanged\nc", panel.Body.Text);
    }
}
