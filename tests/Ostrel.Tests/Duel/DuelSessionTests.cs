using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.State;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Duel.Drivers;

namespace Ostrel.Tests.Duel;

/// <summary>The duel as a person plays it, headless: slow reading in the zoom, real clicks, Escape and the way home.</summary>
public sealed class DuelSessionTests : IDisposable
{
    private readonly DuelSceneBed _bed = new(() => DuelHandoff.Seed = 7);
    private DuelController _c = null!;

    public void Dispose() => _bed.Dispose();

    private DuelEngine Engine => _bed.Engine;

    private PlayerState Local => Engine.State.Players[_c.LocalIdx];

    private void StartDuel()
    {
        _c = _bed.Start();
        _bed.PastCoinFlip();
        Engine.State.TurnNumber = 3;
        DuelDriverSceneTests.GiveLocalTurn(_c, _bed);
    }

    private void Click(Vector2 at)
    {
        GameInput.InjectPointerMove(at);
        _bed.Step();
        GameInput.InjectPointerDown(at);
        _bed.Step();
        GameInput.InjectPointerUp(at);
        _bed.Step();
    }

    private void PressKey(Key key)
    {
        GameInput.InjectKey(key);
        _bed.Step();
    }

    private static Vector2 CentreOf(Component c)
    {
        var rt = c.GetComponent<RectTransform>()!;
        return RectTransformUtility.LocalPointToScreenPoint(rt, rt.Rect.Center);
    }

    private void Hold(float seconds) => _bed.Step(1f / 30f, (int)(seconds * 30));

    private void OpenZoomOn(string what)
    {
        if (what == "hand card")
        {
            Click(CentreOf(_c.HandUI!.ActiveViews.First()));
        }
        else
        {
            var unit = _c.Database!.AllCards().First(x => x.Type == CardType.Unit && x.Keywords == Keyword.None);
            Local.Field[1] = new FieldSlot { Card = unit, CardId = unit.Id, OwnerIdx = _c.LocalIdx, BasePower = unit.Power };
            _c.FullRefresh();
            Assert.True(_bed.StepUntil(() => !_c.BoardBusy && _c.Director is not { IsShotRunning: true } && _c.P0Field!.GetSlotView(1) is { IsAlive: true }, 900), "the unit never landed");
            Click(_c.ScreenPointOf(_c.P0Field!.GetSlotView(1)!.Transform.Position));
        }

        Assert.True(_bed.StepUntil(() => _c.Zoom is { IsActive: true, IsAnimating: false }, 120), "no zoom opened on the " + what);
    }

    private void AssertBoardBack()
    {
        var zoom = _c.Zoom!;
        Assert.True(_bed.StepUntil(() => !zoom.IsActive && !zoom.IsAnimating, 120), "the zoom never closed");
        Assert.Empty(zoom.HiddenOverlays);
        Assert.False(zoom.DimCanvas is { GameObject.ActiveSelf: true }, "the dim stayed");
        Assert.False(zoom.ActionCanvas is { GameObject.ActiveSelf: true }, "the zoom's buttons stayed");
        Assert.True(_c.Hud!.GameObject.ActiveInHierarchy, "the HUD stayed hidden");
        Assert.True(_c.HandUI!.GameObject.ActiveInHierarchy, "the hand stayed hidden");
    }

    private void PressEndTurn()
    {
        Assert.True(_bed.StepUntil(() => _c.Hud!.EndPhaseButton is { Interactable: true }, 300), "END TURN stayed locked");
        Click(CentreOf(_c.Hud!.EndPhaseButton!));
        Assert.True(_bed.StepUntil(() => Engine.State.ActivePlayer != _c.LocalIdx || Engine.State.TurnNumber != 3, 600), "END TURN did nothing");
    }

    public static TheoryData<string, string> ZoomCloses => new()
    {
        { "hand card", "tap outside" },
        { "hand card", "escape" },
        { "unit", "tap outside" },
        { "unit", "escape" },
    };

    [Theory]
    [MemberData(nameof(ZoomCloses))]
    public void A_card_read_for_five_seconds_stays_zoomed_then_closes_and_gives_the_board_back(string what, string close)
    {
        StartDuel();
        OpenZoomOn(what);
        var view = _c.Zoom!.View;
        Hold(5);
        Assert.True(_c.Zoom.IsActive, "the zoom closed itself while the card was read");
        Assert.Same(view, _c.Zoom.View);
        Assert.False(_c.Hud!.GameObject.ActiveInHierarchy && _c.Zoom.HiddenOverlays.Count == 0, "the zoom hid nothing");

        if (close == "escape") PressKey(Key.Escape);
        else Click(new Vector2(Screen.Width / 2f, Screen.Height * 0.9f));
        AssertBoardBack();
        Assert.False(ConfirmDialog.Instance is { IsOpen: true }, "closing the zoom asked to forfeit");
        PressEndTurn();
    }

    [Fact]
    public void A_zoom_whose_card_view_was_destroyed_from_outside_gives_the_overlays_back()
    {
        StartDuel();
        OpenZoomOn("hand card");
        GameObject.Destroy(_c.Zoom!.View!.GameObject);
        _bed.Step(frames: 3);
        AssertBoardBack();
        _c.Zoom.Hide();
        AssertBoardBack();
        PressEndTurn();
    }

    private void AssertReachesMenus()
    {
        Assert.True(_bed.StepUntil(() => SceneManager.ActiveSceneName == GameScenes.Meta, 600), "the duel never left for the menus");
        Assert.True(_bed.StepUntil(() => GlitchTransition.Instance is not { Running: true }, 600), "the transition never finished");
        Assert.DoesNotContain(_bed.Game.Logged, l => l.Message.Contains("StartSequence on an inactive object 'GlitchTransition'", StringComparison.Ordinal));
    }

    public static TheoryData<string> WaysHome => new() { "zoom open", "swept view", "second duel" };

    [Theory]
    [MemberData(nameof(WaysHome))]
    public void Back_to_home_reaches_the_menus(string scene)
    {
        StartDuel();
        ToastQueue.Show("A TOAST WHILE READING", ToastQueue.Kind.Info);
        if (scene == "second duel")
        {
            OpenZoomOn("unit");
            _c.BackToHome();
            AssertReachesMenus();
            StartDuel();
        }

        OpenZoomOn("hand card");
        Assert.True(ToastQueue.Instance!.GameObject.ActiveSelf, "the zoom hid the toasts");
        Assert.True(GlitchTransition.EnsureInstance().GameObject.ActiveSelf, "the zoom hid the transition");
        if (scene == "swept view")
        {
            Hold(3);
            GameObject.Destroy(_c.Zoom!.View!.GameObject);
            _bed.Step(frames: 3);
        }

        _c.BackToHome();
        AssertReachesMenus();
    }
}
