/*
 * Drives the screen router the way a player does, with pushes, pops, the back key, tab taps and
 * edge swipes, and reads the resulting stack, the active flags and the positions. The stack
 * changes at once while the slides take time, so a test checks the names straight after a call but
 * settles before it looks at screens at rest. The back key goes to whatever is on top: an open
 * dialog, card detail or long-press menu first, then the top screen, and on Home the exit
 * question. Later tests rebuild the screens after a change of theme or language and check that
 * nothing old stays behind.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Cards;

namespace Ostrel.Tests.Game.UI.Shell;

public sealed class SceneRouterTests : IDisposable
{
    private readonly ShellTestBed _b = new();

    private SceneRouter R => _b.Router!;

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Half a second outlasts the screen transitions used here.
    /// </summary>
    private void Settle() => _b.Seconds(0.5f);

    /// <summary>
    /// The step lets the router make its own start on the title screen first; Reset then replaces
    /// that stack with Home alone.
    /// </summary>
    private void StartHome()
    {
        _b.Step();
        R.Reset("HomePanel");
        Settle();
    }

    /// <summary>
    /// Listed from the bottom of the stack to the top, by type name, so a placeholder appears as
    /// PlaceholderPanel whatever name was asked for.
    /// </summary>
    private string[] StackNames => R.Stack.Select(p => p.GetType().Name).ToArray();

    [Fact]
    public void A_cold_start_shows_the_title_screen_with_neither_bar_nor_back_arrow()
    {
        _b.Step();
        Assert.Equal("TitlePanel", R.Active);
        Assert.False(R.BottomNav!.GameObject.ActiveSelf);
        Assert.Null(R.Top!.GameObject.GetComponentInChildren<Button>(includeInactive: true) is { } b && b.Name == "Btn_BackArrow" ? b : null);
        // Screens hang under the portrait frame's root, which keeps them inside the column on a
        // wide window.
        Assert.Same(R.Canvas!.GameObject.GetComponent<PortraitFrame>()!.FrameRoot!.Transform, R.Top.Transform.Parent);
    }

    [Fact]
    public void An_unknown_name_shows_the_placeholder_with_its_default_title_and_reuses_it()
    {
        StartHome();
        var first = R.Push("NoSuchPanel");
        Settle();
        var ph = Assert.IsType<PlaceholderPanel>(first);
        Assert.Equal("PLACEHOLDER", ph.TitleText!.Text);
        Assert.Equal("PlaceholderPanel", R.Active);
        Assert.Contains("[SceneRouter] Panel 'NoSuchPanel' not registered. Pushing PlaceholderPanel.", _b.Warnings);
        // The object carries the name that was asked for, while Active reports the registered
        // placeholder.
        Assert.Equal("Panel_NoSuchPanel", first!.GameObject.Name);
        R.Pop();
        Settle();
        // A popped screen is kept hidden and handed out again for the same name, so state held in
        // it outlives the pop.
        Assert.Same(first, R.Push("NoSuchPanel"));
        var named = (PlaceholderPanel)R.Push("PlaceholderPanel")!;
        // Asked for by its own name, the placeholder takes that name as its title instead of the
        // default.
        Assert.Equal("PlaceholderPanel", named.TitleText!.Text);
    }

    [Fact]
    public void Placeholder_title_set_before_the_build_is_used_and_after_it_shows_at_once()
    {
        StartHome();
        // The title is given before the label exists, so the panel must hold on to it until it is
        // built.
        R.PushPlaceholder("EARLY");
        var ph = (PlaceholderPanel)R.Top!;
        Assert.Equal("EARLY", ph.TitleText!.Text);
        ph.SetTitle("LATER");
        Assert.Equal("LATER", ph.TitleText.Text);
        Assert.Equal(2, R.Stack.Count);
    }

    [Fact]
    public void A_push_slides_the_new_screen_in_from_the_right_and_sends_the_old_one_out()
    {
        StartHome();
        var home = R.Top!;
        var deep = R.Push("DeepTestPanel")!;
        var anim = deep.GameObject.GetComponent<PanelEntryAnimation>()!;
        // No frame has run since the push, so this is the starting pose: 220 to the right and
        // fully transparent.
        Assert.Equal(new Vector2(220, 0), deep.RectTransform.AnchoredPosition);
        Assert.Equal(0, anim.Group!.Alpha);
        _b.Seconds(0.12f);
        Assert.InRange(deep.RectTransform.AnchoredPosition.X, 1, 219);
        // Midway through, both screens are active; the old one is switched off only when its exit
        // ends.
        Assert.True(home.GameObject.ActiveSelf);
        Assert.True(home.RectTransform.AnchoredPosition.X < 0);
        _b.Seconds(0.2f);
        Assert.Equal(Vector2.Zero, deep.RectTransform.AnchoredPosition);
        Assert.Equal(1, anim.Group.Alpha);
        Assert.False(home.GameObject.ActiveSelf);
        Assert.False(R.BottomNav!.GameObject.ActiveSelf);
        R.Pop();
        // Going back is mirrored: the screen underneath returns from the left.
        Assert.Equal(new Vector2(-220, 0), home.RectTransform.AnchoredPosition);
        Settle();
        Assert.False(deep.GameObject.ActiveSelf);
        Assert.True(R.BottomNav.GameObject.ActiveSelf);
        // One push and one pop must give exactly one shown and one hidden call, with none repeated
        // by the transitions.
        Assert.Equal((1, 1), (((DeepTestPanel)deep).Shown, ((DeepTestPanel)deep).Hidden));
    }

    [Fact]
    public void Pushing_the_top_screen_records_it_twice_and_one_back_returns_to_it_still_shown()
    {
        StartHome();
        var deep = R.Push("DeepTestPanel")!;
        Settle();
        // The same instance is recorded twice, so its exit and its entry act on one object. If the
        // exit ran on, it would hide the screen that has just been entered.
        Assert.Same(deep, R.Push("DeepTestPanel"));
        Assert.Equal(["HomePanel", "DeepTestPanel", "DeepTestPanel"], StackNames);
        Settle();
        // The exit that began before the re-entry was stopped with it: the screen stays shown.
        Assert.True(deep.GameObject.ActiveSelf);
        // Back removes only the upper record, and the instance has to stay shown because the lower
        // record still points to it.
        _b.Key(Key.Escape);
        Settle();
        Assert.Equal(["HomePanel", "DeepTestPanel"], StackNames);
        Assert.True(deep.GameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, deep.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void The_back_key_asks_the_top_screen_so_a_screen_that_asks_first_is_always_asked()
    {
        StartHome();
        var asking = (AskingTestPanel)R.Push("AskingTestPanel")!;
        Settle();
        _b.Key(Key.Escape);
        Assert.Equal(1, asking.BackRequests);
        // The screen has noted the request but not left, so the router must not pop by itself.
        Assert.Equal(2, R.Stack.Count);
    }

    [Fact]
    public void With_one_screen_the_back_key_asks_to_exit_and_a_second_press_answers_stay()
    {
        StartHome();
        _b.Key(Key.Escape);
        var d = ConfirmDialog.Instance!;
        Assert.True(d.IsOpen && R.BackPromptOpen);
        Assert.Equal(("EXIT OSTREL?", "Are you sure you want to leave?", "EXIT", "STAY"), (d.TitleLabel!.Text, d.BodyLabel!.Text, d.ConfirmLabel!.Text, d.CancelLabel!.Text));
        Settle();
        // The second press goes to the open dialog and answers STAY; it must not confirm the exit.
        _b.Key(Key.Escape);
        Settle();
        Assert.False(d.IsOpen || R.BackPromptOpen);
        Assert.False(_b.T.Host.IsQuitting);
        Assert.Equal(["HomePanel"], StackNames);
        // Asking once more shows that the closed prompt was cleared and does not block the next
        // one.
        _b.Key(Key.Escape);
        Assert.True(d.IsOpen);
        Settle();
        _b.Tap(d.ConfirmButton!.GameObject);
        Settle();
        // Quitting is checked only after the confirm button was tapped and time has passed; the
        // STAY path above must not even have begun it.
        Assert.True(_b.T.Host.HasQuit);
    }

    [Fact]
    public void Home_reached_from_the_title_asks_to_exit_instead_of_going_back_to_the_title()
    {
        _b.Step();
        // Two screens are on the stack here, so a plain pop would lead back to the title. Home
        // must count as the bottom whatever lies under it.
        R.Reset("TitlePanel");
        R.Push("HomePanel");
        Settle();
        _b.Key(Key.Escape);
        Assert.True(ConfirmDialog.Instance!.IsOpen && R.BackPromptOpen);
        Assert.Equal(["TitlePanel", "HomePanel"], StackNames);
    }

    [Fact]
    public void An_open_dialog_takes_the_back_key_first_and_the_next_press_pops()
    {
        StartHome();
        R.Push("DeepTestPanel");
        R.Push("AskingTestPanel");
        Settle();
        var cancelled = 0;
        ConfirmDialog.Ask("Q", "B", () => { }, onCancel: () => cancelled++);
        _b.Step();
        _b.Key(Key.Escape);
        Settle();
        Assert.Equal(1, cancelled);
        Assert.Equal(3, R.Stack.Count);
        _b.Key(Key.Escape);
        // One request after two presses proves that the dialog used up the first one and the
        // screen never saw it.
        Assert.Equal(1, ((AskingTestPanel)R.Top!).BackRequests);
    }

    [Fact]
    public void The_back_key_closes_the_card_detail_and_waits_while_the_long_press_menu_shows()
    {
        StartHome();
        R.Push("DeepTestPanel");
        Settle();
        var modal = CardDetailModal.EnsureInstance();
        modal.Show(CardTestBed.Card("a", CardRarity.Rare));
        Settle();
        _b.Key(Key.Escape);
        Settle();
        Assert.False(modal.IsOpen);
        Assert.Equal(2, R.Stack.Count);
        // While this menu shows, the press is swallowed: the stack stays at two. After Hide the
        // same key pops.
        LongPressMenu.Show(new Vector2(100, 100), [("ONE", () => { })]);
        _b.Key(Key.Escape);
        Assert.Equal(2, R.Stack.Count);
        LongPressMenu.Instance!.Hide();
        _b.Key(Key.Escape);
        Assert.Single(R.Stack);
    }

    [Fact]
    public void A_tab_tap_resets_the_stack_to_its_screen_and_the_lit_tab_only_clicks()
    {
        StartHome();
        R.Push("DeepTestPanel");
        Settle();
        R.Pop();
        Settle();
        var bar = R.BottomNav!;
        _b.MarkAudio();
        // Tapping the tab that is already lit still makes its sound but leaves the stack as it is.
        _b.Tap(bar.Tabs[0].Root!.GameObject);
        Assert.Equal(["HomePanel"], StackNames);
        Assert.Contains("click", _b.Clips);
        _b.Tap(bar.Tabs[1].Root!.GameObject);
        // A tab replaces the stack instead of pushing, so Back cannot walk through the tabs
        // visited earlier.
        Assert.Single(R.Stack);
        Assert.Equal("ShopPanel", R.Active);
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal("Shop", bar.ActiveTab?.Id);
    }

    /// <summary>
    /// Home as the return screen is not stacked on itself, and a name that is unknown or null falls
    /// back to the title.
    /// </summary>
    [Theory]
    [InlineData("HomePanel", new[] { "HomePanel" })]
    [InlineData("DeepTestPanel", new[] { "HomePanel", "DeepTestPanel" })]
    [InlineData("NotAScreen", new[] { "TitlePanel" })]
    [InlineData(null, new[] { "TitlePanel" })]
    public void A_finished_duel_starts_the_menu_at_its_return_screen_above_home(string? returnPanel, string[] expected)
    {
        // A fresh menu load: the router of the bed has already started, so build a second one after it is gone.
        GameObject.DestroyImmediate(R.GameObject);
        // Must be set before the first step, because the new router reads it when it starts.
        DuelHandoff.ReturnToPanel = returnPanel;
        var router = MenuCanvas.Build();
        _b.Step();
        Assert.Equal(expected, router.Stack.Select(p => p.GetType().Name).ToArray());
        // The value is used once and cleared, so a later menu load does not jump to the same
        // screen again.
        Assert.Null(DuelHandoff.ReturnToPanel);
    }

    /// <summary>
    /// The window is 540 wide, so thirty percent is 162 pixels: 0.31 gives 167.4 and goes back,
    /// 0.29 gives 156.6 and does not. The last case covers just 64.8 pixels but in 3 steps, so its
    /// speed decides.
    /// </summary>
    [Theory]
    [InlineData(0.31f, 40, true)]
    [InlineData(0.29f, 40, false)]
    [InlineData(0.12f, 3, true)]
    public void An_edge_swipe_goes_back_past_thirty_percent_or_on_a_fast_flick(float fraction, int steps, bool goesBack)
    {
        StartHome();
        var deep = R.Push("DeepTestPanel")!;
        Settle();
        // 11 pixels start the drag; the rest is the swipe itself.
        var y = 480f;
        _b.Drag(new Vector2(10, y), new Vector2(10 + 11 + fraction * 540, y), steps);
        if (goesBack)
        {
            Assert.Single(R.Stack);
            return;
        }

        Assert.Equal(2, R.Stack.Count);
        // Right after the release the screen is still off its place; it then slides back to rest
        // within a quarter of a second.
        Assert.True(deep.RectTransform.AnchoredPosition.X > 0);
        _b.Seconds(0.25f);
        Assert.Equal(Vector2.Zero, deep.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void An_edge_swipe_on_the_only_screen_does_nothing()
    {
        StartHome();
        var home = R.Top!;
        // The drag covers 390 of 540 pixels, far past the limit, so only the lack of a screen
        // underneath holds it back.
        _b.Drag(new Vector2(10, 480), new Vector2(400, 480), 10);
        Assert.Same(home, R.Top);
        Assert.Equal(Vector2.Zero, home.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_theme_switch_rebuilds_the_stack_drops_hidden_screens_and_retints_the_chrome()
    {
        StartHome();
        var deep = (DeepTestPanel)R.Push("DeepTestPanel")!;
        Settle();
        var placeholder = R.Push("Elsewhere")!;
        Settle();
        // The popped placeholder is now hidden and off the stack, which makes it the one to be
        // dropped, while DeepTestPanel stays on the stack and is rebuilt in place.
        R.Pop();
        Settle();
        ConfirmDialog.Ask("Q", "B", () => { });
        // Asking and cancelling leaves a dialog behind that was built in the old colours, so the
        // check further down shows it does not keep them.
        ConfirmDialog.Instance!.RequestCancel();
        Settle();
        ToastQueue.Show("hello", ToastQueue.Kind.Info);
        var oldBar = R.BottomNav!;
        ThemeTokens.SetMode(ThemeMode.Light);
        R.RebuildForTheme();
        _b.Step();
        // One build at the push and one for the theme, on the same instance.
        Assert.Equal(2, deep.Builds);
        Assert.False(placeholder.IsAlive);
        Assert.False(oldBar.IsAlive);
        Assert.True(R.BottomNav!.IsAlive);
        Assert.Equal(ThemeTokens.LightPalette.PanelBg, R.Canvas!.GameObject.GetComponent<PortraitFrame>()!.Backdrop!.Color);
        Assert.Equal(ThemeTokens.LightPalette.PanelBg, ToastQueue.Instance!.Background!.Color);
        // A dialog asked before the switch is built again in the new theme.
        ConfirmDialog.Ask("Q", "B", () => { });
        Assert.Equal(ThemeTokens.LightPalette.TextPrimary, ConfirmDialog.Instance!.TitleLabel!.Color);
        Assert.NotNull(deep.GameObject.GetComponentInChildren<SwipeBackGesture>(includeInactive: true));
        // Exactly one arrow: a rebuild that did not clear the old content would leave two.
        Assert.Single(deep.GameObject.GetComponentsInChildren<Button>(includeInactive: true), b => b.Name == "Btn_BackArrow");
        // The cached instance was destroyed, so the same name must now give a new screen.
        Assert.NotSame(placeholder, R.Push("Elsewhere"));
    }

    [Fact]
    public void A_language_switch_rebuilds_the_screens_in_the_new_language_and_a_throwing_listener_does_not_stop_it()
    {
        StartHome();
        _b.T.WriteResource("Localization/lang_he.json", "{ \"nav_home\": \"בית\" }");
        // The listener throws inside the language event. SetLanguage must neither pass the
        // exception on nor skip the rebuild because of it.
        Localization.OnLanguageChanged += Throwing;
        try
        {
            Localization.SetLanguage("he");
            _b.Step();
            Assert.Equal("בית", R.BottomNav!.Tabs[0].LabelTmp!.Text);
            Assert.True(R.BottomNav.Tabs[0].LabelTmp!.IsRightToLeft);
        }
        finally
        {
            // The event is static, so a listener left on it would throw in later tests as well.
            Localization.OnLanguageChanged -= Throwing;
        }

        static void Throwing() => throw new InvalidOperationException("stale listener");
    }

    [Fact]
    public void With_reduced_motion_a_push_switches_at_once()
    {
        _b.T.Settings = new SettingsState { reducedMotion = true };
        // Refresh comes after the settings are replaced, so that MotionPrefs takes up the new
        // value before the first screen is shown.
        MotionPrefs.Refresh();
        StartHome();
        var home = R.Top!;
        var deep = R.Push("DeepTestPanel")!;
        // No time has passed since the push, so the end state must be there at once, without a
        // single frame of sliding.
        Assert.False(home.GameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, deep.RectTransform.AnchoredPosition);
        Assert.Equal(1, deep.GameObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void The_home_tile_pushes_its_screen_and_the_back_arrow_leaves_it()
    {
        StartHome();
        var tile = R.Top!.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == "Tile_RANKED");
        _b.Tap(tile.GameObject);
        // The names are read before settling: the stack changes with the tap, not when the slide
        // ends.
        Assert.Equal(["HomePanel", "RankedPanel"], StackNames);
        Settle();
        var arrow = R.Top!.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == "Btn_BackArrow");
        _b.Tap(arrow.GameObject);
        Assert.Equal(["HomePanel"], StackNames);
    }

    [Fact]
    public void A_theme_change_rebuilds_the_home_at_once_and_its_tour_anchors_follow_the_new_tiles()
    {
        StartHome();
        var oldTile = Ostrel.Game.Tutorial.TourAnchor.Find("Home.Play")!.GameObject;
        ThemeTokens.SetMode(ThemeMode.Light);
        R.RebuildForTheme();
        // No frame runs between the rebuild and this check, so the old tiles must be gone by the
        // time RebuildForTheme returns.
        Assert.False(oldTile.IsAlive);
        var home = (HomePanel)R.Top!;
        Assert.True(home.Built);
        var play = Ostrel.Game.Tutorial.TourAnchor.Find("Home.Play");
        Assert.NotNull(play);
        Assert.True(play.IsAlive);
        // The anchor sits four levels below the Home screen, which proves that it belongs to the
        // screen on show. Adding or removing a container around the tiles means changing this
        // chain.
        Assert.Same(home.Transform, play.Transform.Parent!.Parent!.Parent!.Parent);
        Assert.Equal(ThemeTokens.LightPalette.PanelBg, R.Canvas!.GameObject.GetComponent<PortraitFrame>()!.Backdrop!.Color);
        // An anchor still pointing at a destroyed tile could log an error without failing the
        // checks above, so the log is read too.
        Assert.DoesNotContain(_b.T.Logged, l => l.Kind is Ostrel.Platform.App.LogKind.Error or Ostrel.Platform.App.LogKind.Exception);
    }
}
