/*
 * Checks the enlarged card view of a duel: its placement before the camera, pointer handling,
 * action buttons, glossary, browse arrows and the hiding of other overlays. The constructor builds
 * a tagged main camera and hands it to the controller. Tests open the zoom with Show, directly or
 * through ShowUnit, and let frames pass for the opening motion. They then feed PointerSample
 * values straight into HandleActivePointer or press buttons. Callbacks write to _called, so a test
 * can tell which action ran and how often.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Input;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Cards;

namespace Ostrel.Tests.Duel;

public sealed class CardZoomControllerTests : IDisposable
{
    private readonly CardTestBed _bed = new();
    private readonly Camera _cam;
    private readonly CardZoomController _zoom;
    private readonly List<string> _called = new();

    public CardZoomControllerTests()
    {
        var camGo = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        // The scale and position checks depend on this pose and field of view, so changing them
        // changes the expected numbers.
        camGo.Transform.Position = new Vector3(0, 8.5f, -4.2f);
        camGo.Transform.EulerAngles = new Vector3(58, 0, 0);
        _cam = camGo.AddComponent<Camera>();
        _cam.FieldOfView = 58;
        _zoom = new GameObject("CardZoomController").AddComponent<CardZoomController>();
        _zoom.Cam = _cam;
    }

    public void Dispose() => _bed.Dispose();

    private static CardSO Card(Keyword keywords = Keyword.None)
    {
        var so = CardTestBed.Card("u1");
        so.keywords = keywords;
        return so;
    }

    /// <summary>
    /// Opens the zoom as for a unit that can attack or defend, with no play action, then runs 0.4 s
    /// so that the card has settled before a test measures or touches it.
    /// </summary>
    private void ShowUnit(Keyword keywords = Keyword.None)
    {
        _zoom.Show(Card(keywords), Vector3.Zero, 1.9f, null, null, null, () => _called.Add("attack"), () => _called.Add("defend"));
        _bed.Game.Step(0.05f, 8);
    }

    private void Frame() => _bed.Game.Step(1 / 60f);

    /// <summary>
    /// These four helpers stand for single frames of a gesture. After the position, the flags mean
    /// pressed this frame, held, released this frame and right click; a press frame also counts as
    /// held, a release frame does not.
    /// </summary>
    private static PointerSample Press(Vector2 p) => new(p, true, true, false, false);

    private static PointerSample Hold(Vector2 p) => new(p, false, true, false, false);

    private static PointerSample Release(Vector2 p) => new(p, false, false, true, false);

    private static PointerSample RightClick(Vector2 p) => new(p, false, false, false, true);

    [Fact]
    public void The_card_settles_in_front_of_the_camera_at_the_apparent_size_over_a_dim_plane()
    {
        ShowUnit();
        var view = _zoom.View!;
        Assert.Equal(0.29333f, _zoom.TargetScale, 4);
        Assert.Equal(0.29333f, view.Transform.LocalScale.X, 4);
        Assert.True(Vector3.Distance(_cam.Transform.Position + _cam.Transform.Forward * 0.4f, view.Transform.Position) < 1e-3f);
        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, _zoom.DimCanvas!.RenderMode);
        Assert.Same(_cam, _zoom.DimCanvas.SceneCamera);
        // The dim plane lies at 0.45 and the card at 0.4 from the camera, so the plane darkens the
        // scene behind the card without covering it.
        Assert.Equal(0.45f, _zoom.DimCanvas.PlaneDistance, 4);
        Assert.Equal(50, _zoom.DimCanvas.SortOrder);
        Assert.Equal(0.72f, _zoom.DimImage!.Color.A, 3);
        // The action canvas sorts above the dim canvas (60 over 50), which keeps the buttons in
        // front of the darkening.
        Assert.Equal(60, _zoom.ActionCanvas!.SortOrder);
    }

    /// <summary>
    /// The limit is exclusive: 7.9 pixels still counts as a tap and exactly 8 is already a drag.
    /// </summary>
    public static TheoryData<float, bool> Releases => new()
    {
        { 0, true },
        { 5, true },
        { 7.9f, true },
        { 8, false },
        { 40, false },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_under_eight_pixels_from_the_press_closes_and_a_longer_drag_tilts_and_springs_back(float distance, bool closes)
    {
        ShowUnit();
        var start = new Vector2(200, 300);
        var end = start + new Vector2(distance, 0);
        Assert.True(_zoom.HandleActivePointer(Press(start)));
        Assert.True(_zoom.HandleActivePointer(Hold(end)));
        // The tilt is read while the finger is down, because the release sets the desired rotation
        // back to the base rotation.
        var tilted = CardZoomController.AngleDegrees(_zoom.DesiredRotation, _zoom.BaseRotation);
        // The pointer is reported as handled even when this release closes the zoom.
        Assert.True(_zoom.HandleActivePointer(Release(end)));

        Assert.Equal(!closes, _zoom.IsActive);
        if (closes) return;
        Assert.True(tilted > 1, "the press tilts the card towards the finger");
        // Only the target snaps back at once. The visible card follows over the next 90 frames,
        // 1.5 s, and must end within half a degree of rest.
        Assert.Equal(0, CardZoomController.AngleDegrees(_zoom.DesiredRotation, _zoom.BaseRotation), 3);
        _bed.Game.Step(1 / 60f, 90);
        Assert.True(CardZoomController.AngleDegrees(_zoom.View!.Transform.Rotation, _zoom.BaseRotation) < 0.5f);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_a_tap()
    {
        ShowUnit();
        // Pressed and released are both set while held is not, as when a quick tap falls between
        // two frames. The zoom must not depend on seeing a held frame in between.
        Assert.True(_zoom.HandleActivePointer(new PointerSample(new Vector2(100, 100), true, false, true, false)));
        Assert.False(_zoom.IsActive);
    }

    [Fact]
    public void A_right_click_closes_except_over_the_zoom_buttons()
    {
        ShowUnit();
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(_zoom.AttackButton!.GameObject).GetWorldCorners(c);
        // Corners 0 and 2 are diagonal opposites, so their average is the centre of the button.
        var onButton = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        GameInput.InjectPointerMove(onButton);
        // The hover test needs a frame after the pointer has moved, so the click is sent only
        // after this.
        Frame();
        Assert.True(_zoom.PointerOverActionUI());
        // Over a button the right click is still reported as handled, but the zoom stays open.
        Assert.True(_zoom.HandleActivePointer(RightClick(onButton)));
        Assert.True(_zoom.IsActive);

        GameInput.InjectPointerMove(new Vector2(5, 900));
        Frame();
        Assert.False(_zoom.PointerOverActionUI());
        Assert.True(_zoom.HandleActivePointer(RightClick(new Vector2(5, 900))));
        Assert.False(_zoom.IsActive);
    }

    public static TheoryData<string?, bool, bool> PlayReasons => new()
    {
        { null, true, false },
        { "", false, false },
        { "Need 2 crystals, have 0", false, true },
    };

    [Theory]
    [MemberData(nameof(PlayReasons))]
    public void Play_with_a_reason_is_grey_and_the_reason_stands_above_it(string? reason, bool interactable, bool lineShown)
    {
        _zoom.Show(Card(), Vector3.Zero, 1, null, () => _called.Add("play"), reason, null, null);
        Frame();
        Assert.True(_zoom.PlayButton!.GameObject.ActiveSelf);
        // Only the play callback was passed, so the other three buttons must be hidden, not just
        // disabled.
        Assert.False(_zoom.AttackButton!.GameObject.ActiveSelf || _zoom.DefendButton!.GameObject.ActiveSelf || _zoom.TradeButton!.GameObject.ActiveSelf);
        Assert.Equal(interactable, _zoom.PlayButton.Interactable);
        Assert.Equal(interactable ? ThemeTokens.ToxicGreenBright : CardZoomController.PlayOffColor, _zoom.PlayLabel!.Color);
        Assert.Equal(lineShown, _zoom.PlayDisabledLabel!.GameObject.ActiveSelf);
        if (lineShown) Assert.Equal(reason, _zoom.PlayDisabledLabel.Text);
    }

    [Fact]
    public void Pressing_a_refused_play_tells_the_reason_and_keeps_the_zoom()
    {
        _zoom.Show(Card(), Vector3.Zero, 1, null, () => _called.Add("play"), "Need 2 crystals, have 0", null, null);
        Frame();
        _zoom.OnPlayPressed();
        Assert.True(_zoom.IsActive);
        Assert.Empty(_called);
        // The toast may already be on screen or still be waiting its turn, so the message is
        // looked for in both places.
        Assert.Equal("Need 2 crystals, have 0", ToastQueue.Instance!.CurrentMessage ?? ToastQueue.Instance.WaitingToasts.First().Message);
    }

    [Fact]
    public void An_action_closes_the_zoom_then_runs_once()
    {
        ShowUnit();
        _zoom.OnAttackPressed();
        Assert.False(_zoom.IsActive);
        // The zoom stops being active at the press, but the card view is removed only once the
        // closing motion has run.
        _bed.Game.Step(0.05f, 8);
        // A second press after closing must find no callback left, so the list keeps a single
        // entry.
        _zoom.OnAttackPressed();
        Assert.Equal(["attack"], _called);
        Assert.Null(_zoom.View);
        Assert.False(_zoom.ActionCanvas!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Dash adds no entry of its own, alone or combined: with Defender the text is the same as for
    /// Defender by itself.
    /// </summary>
    [Theory]
    [InlineData(Keyword.Defender, true)]
    [InlineData(Keyword.Defender | Keyword.Dash, true)]
    [InlineData(Keyword.Dash, false)]
    [InlineData(Keyword.None, false)]
    public void Only_a_defender_gets_the_glossary(Keyword keywords, bool shown)
    {
        ShowUnit(keywords);
        Assert.Equal(shown, _zoom.GlossaryCanvas!.GameObject.ActiveSelf);
        Assert.Equal(shown, CardZoomController.GlossaryFor(keywords).Length > 0);
        if (shown) Assert.Equal("<b><color=#4DA8FF>DEFENDER</color></b>\n<size=85%>Enemy units must attack this first; it shields the rest.</size>", _zoom.GlossaryText!.Text);
    }

    /// <summary>
    /// Only "def" as a separate word, in either case, adds the DEF entry; "defender" and
    /// "defending" do not. The second row gets two entries, one from the keyword and one from its
    /// text.
    /// </summary>
    [Theory]
    [InlineData("ENTER: Destroy an enemy with def 2 or less.", Keyword.None, 1)]
    [InlineData("ENTER: Erase an enemy with DEF less than 3.", Keyword.Defender, 2)]
    [InlineData("ENTER: This unit becomes a defender.", Keyword.None, 0)]
    [InlineData("Deal 2 damage to a defending enemy.", Keyword.None, 0)]
    [InlineData("", Keyword.Defender, 1)]
    public void A_text_that_says_def_gets_the_def_entry_after_the_keywords(string effect, Keyword keywords, int entries)
    {
        var so = Card(keywords);
        so.effect = effect;
        _zoom.Show(so, Vector3.Zero, 1.9f, null, null, null, null, null);
        _bed.Game.Step(0.05f, 8);
        string text = CardZoomController.GlossaryFor(keywords, effect);
        // Entries are separated by a blank line, so splitting on it counts them.
        Assert.Equal(entries, text.Split("\n\n", StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(entries > 0, _zoom.GlossaryCanvas!.GameObject.ActiveSelf);
        if (entries > 0) Assert.Equal(text, _zoom.GlossaryText!.Text);
        string def = "<b><color=#4DA8FF>" + Localization.T("duel_zoom_def_title", "DEF") + "</color></b>";
        // The trailing space in "def " is what keeps the longer words from matching.
        Assert.Equal(effect.Contains("def ", StringComparison.OrdinalIgnoreCase), text.Contains(def, StringComparison.Ordinal));
        if (keywords != Keyword.None && entries == 2) Assert.StartsWith("<b><color=#4DA8FF>DEFENDER", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Other_screen_overlays_step_aside_while_zoomed_and_come_back_after()
    {
        // The overlay has to exist before the zoom opens, so that there is something to cover.
        var hud = OverlayCanvas.Create(new GameObject("Hud"), 20);
        ShowUnit();
        // The covered overlay is switched off as a component while its object stays active, so
        // both states are checked.
        Assert.False(hud.IsActiveAndEnabled);
        Assert.True(hud.GameObject.ActiveSelf, "the covered overlay was deactivated: its timed sequences would be refused");
        Assert.True(_zoom.Covers(hud));
        Assert.True(_zoom.ActionCanvas!.GameObject.ActiveSelf);
        _zoom.Hide();
        _bed.Game.Step(0.05f, 8);
        Assert.True(hud.IsActiveAndEnabled);
        Assert.False(_zoom.DimCanvas!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Browse_arrows_show_with_a_callback_and_step_either_way()
    {
        ShowUnit();
        var steps = new List<int>();
        _zoom.SetBrowse(steps.Add);
        Assert.True(_zoom.BrowsePrev!.GameObject.ActiveSelf && _zoom.BrowseNext!.GameObject.ActiveSelf);
        // Previous passes -1 and next passes 1 to the callback, and neither press closes the zoom.
        _zoom.BrowsePrev.Press();
        _zoom.BrowseNext.Press();
        Assert.Equal([-1, 1], steps);
        Assert.True(_zoom.IsActive);
        _zoom.SetBrowse(null);
        Assert.False(_zoom.BrowsePrev.GameObject.ActiveSelf);
    }
}
