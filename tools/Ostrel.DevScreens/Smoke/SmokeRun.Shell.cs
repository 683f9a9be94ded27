/*
 * Drives the menu shell in a live window through injected taps, drags and keys, and reports a
 * named check or takes a shot after each step. Shell() is the script, and it yields to Sheet() for
 * the bottom sheet and to HomeToBotDuel() and Duel() for the match. Each step starts from the
 * screen the step before left, so order matters: home becomes the sole stack entry before pushes
 * are counted, and English and the dark theme return before the duel. TimeMotion() adds each
 * motion's slowest frame to _pushPopFrames, and the end of Shell() logs the largest.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The menu shell in the window: boot splash, title, home with its bar, a pushed placeholder and
/// the edge swipe back, the exit question, a dialog, a sheet dragged away, toasts, the achievement
/// banner, the rank-up ceremony, the deck preview, the light theme and Hebrew, the way into a training-bot duel
/// and back through the glitch, with the slowest frame of each push and pop logged.
/// </summary>
public sealed partial class SmokeRun
{
    /// <summary>
    /// Worst frame of each timed motion, in seconds. TimeMotion() adds one entry per call, and the
    /// log lines multiply by 1000 to print milliseconds.
    /// </summary>
    private readonly List<double> _pushPopFrames = new();

    /// <summary>
    /// Takes the midpoint of the opposite corners 0 and 2, so the pivot plays no part: corners
    /// (100, 200) and (300, 260) give (200, 230). The result goes straight to GameInput, so world
    /// corners are used here as pointer positions.
    /// </summary>
    private static Vector2 CentreOf(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(go).GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>
    /// The tap is a position, not a call on the button, so the object must already be laid out
    /// where it will be when the input is handled. Callers yield afterwards to let that happen.
    /// </summary>
    private static void TapObject(GameObject go) => GameInput.InjectTap(CentreOf(go));

    /// <summary>
    /// Looked up on each read instead of being kept, because the walk leaves the menu scene for the
    /// duel and comes back. It can be null.
    /// </summary>
    private static SceneRouter? Router => SceneRouter.Current;

    /// <summary>Waits the given seconds of real time.</summary>
    private static IEnumerator Wait(float seconds)
    {
        // Unscaled time keeps the wait the same length when the game changes its time scale. The
        // wait ends on the first frame at or past the mark, and zero seconds yields no frame at
        // all.
        var end = Time.UnscaledTime + seconds;
        while (Time.UnscaledTime < end) yield return null;
    }

    /// <summary>Times every frame of a push or pop until its motion is over.</summary>
    private IEnumerator TimeMotion(string what)
    {
        var worst = 0.0;
        // The clock starts when this iterator first runs, after the caller's push or tap has
        // returned, so the first interval runs from there to the next frame.
        var last = Time.RealtimeSinceStartup;
        var frames = new List<double>();
        // The span is a fixed 24 frames, about 0.4 s at 60 frames a second, and does not depend on
        // a signal from the router. A longer motion needs a higher count, since the checks that
        // follow expect it to be over.
        for (var i = 0; i < 24; i++)
        {
            yield return null;
            var now = Time.RealtimeSinceStartup;
            // The list is in milliseconds while worst stays in seconds: a frame of 0.0213 s is
            // listed as 21 and, if it is the slowest, printed as 21.3.
            frames.Add((now - last) * 1000);
            worst = Math.Max(worst, now - last);
            last = now;
        }

        _pushPopFrames.Add(worst);
        // The first eight frames are listed but the slowest is taken from all 24, so it may be
        // missing from the list. The invariant culture keeps the decimal point the same on every
        // machine.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] {0}: slowest frame {1:0.0} ms (frames {2})", what, worst * 1000,
            string.Join(" ", frames.Take(8).Select(f => f.ToString("0", CultureInfo.InvariantCulture)))));
    }

    private void CheckBarColour(string name, Color expected)
    {
        // The third tab is sampled below, so a missing bar or one with fewer than three tabs
        // becomes a failed check instead of an index error.
        var bar = Router?.BottomNav;
        if (bar is null || bar.Tabs.Count < 3)
        {
            Report(name, false, "no bottom bar");
            return;
        }

        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(bar.Tabs[2].Root!.GameObject).GetWorldCorners(c);
        // Samples 10 pixels in from corner 0 on both axes, so a corner at (432, 0) is read at
        // (442, 10). That spot has to stay bare bar background; an icon or label reaching it would
        // change the colour found.
        CheckScreen(name, new Vector3(c[0].X + 10, c[0].Y + 10, 0), expected);
    }

    /// <summary>
    /// Matches the exact object name and returns null when nothing fits. Many of these names carry
    /// the English label, as in Btn_TAP TO CONTINUE, so rewording a button breaks its lookup.
    /// </summary>
    private static Button? FindButton(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>().Find(b => b.Name == name);

    /// <summary>
    /// Must start while the boot splash is still up, with the dark theme and English active,
    /// because the first checks compare against the dark palette and English names.
    /// </summary>
    private IEnumerator Shell()
    {
        // The boot splash covers the first frames.
        yield return Shot("shell_01_boot_splash.png");
        Report("shell_splash_shown", BootSplash.Current is { IsAlive: true }, "no boot splash");
        CheckScreen("shell_splash_background", new Vector3(20, 20, 0), ThemeTokens.DarkPalette.PanelBg);
        // The splash gets 1.3 s to leave, and the next check wants Current to be null, which is
        // stricter than the splash no longer being alive.
        yield return Wait(1.3f);
        Report("shell_splash_gone", BootSplash.Current is null, "the splash is still up");
        Report("shell_title_first", Router?.Active == "TitlePanel", "active screen is " + Router?.Active);
        yield return Shot("shell_02_title.png");

        var start = FindButton(Router!.Top!.GameObject, "Btn_TAP TO CONTINUE");
        if (start is null)
        {
            // Ends the walk here, since this button is the way to home and the later steps start
            // from there.
            Report("shell_title_start_button", false, "no start button");
            yield break;
        }

        TapObject(start.GameObject);
        yield return TimeMotion("push title to home");
        Report("shell_home_after_title", Router.Active == "HomePanel" && Router.Stack.Count == 2, "stack " + string.Join(",", Router.Stack.Select(p => p.GetType().Name)));
        // The title is still under home at this point, which is why the check above expects two
        // entries. Resetting leaves home alone, so from here a count of 1 means home and 2 means
        // one pushed screen.
        Router.Reset("HomePanel");
        yield return Wait(0.8f);
        yield return Shot("shell_03_home.png");
        Report("shell_home_bar_shown", Router.BottomNav is { } nav && nav.GameObject.ActiveInHierarchy && nav.ActiveTab?.Id == "Home", "the bar is not lit on Home");
        CheckBarColour("shell_home_bar_dark", ThemeTokens.DarkPalette.PanelBg);

        // A pushed placeholder, then the edge swipe back.
        // A name no screen answers to stands for a screen still to come.
        Router.Push("ComingSoonPanel");
        yield return TimeMotion("push home to placeholder");
        // The router answers the unknown name with PlaceholderPanel, so Active holds that name and
        // not the one pushed.
        Report("shell_placeholder_pushed", Router.Active == "PlaceholderPanel" && Router.Stack.Count == 2, "active " + Router.Active);
        yield return Shot("shell_04_placeholder.png");
        Report("shell_placeholder_title", (Router.Top as PlaceholderPanel)?.TitleText?.Text == "PLACEHOLDER", "header is not PLACEHOLDER");
        var y = Platform.Render.Screen.Height / 2f;
        // The pointer is moved to the left edge a frame before the press, so the press begins
        // where the pointer already rests.
        GameInput.InjectPointerMove(new Vector2(6, y));
        yield return null;
        GameInput.InjectPointerDown(new Vector2(6, y));
        yield return null;
        for (var i = 1; i <= 8; i++)
        {
            // Eight steps of 6% of the width, one per frame, so the swipe arrives as a drag and
            // not as a single jump. On a 1080 pixel width each step is 64.8 and the last x is
            // 524.4, a little under half way.
            GameInput.InjectPointerMove(new Vector2(6 + i * Platform.Render.Screen.Width * 0.06f, y));
            yield return null;
        }

        // Released exactly where the last move ended, so letting go adds no movement of its own.
        GameInput.InjectPointerUp(new Vector2(6 + 8 * Platform.Render.Screen.Width * 0.06f, y));
        yield return TimeMotion("pop by edge swipe");
        Report("shell_edge_swipe_back", Router.Active == "HomePanel" && Router.Stack.Count == 1, "active " + Router.Active);

        // Again, now that the screen exists: the push reuses it and the back arrow pops.
        Router.Push("ComingSoonPanel");
        yield return TimeMotion("push home to the built placeholder");
        var arrow = Router.Top is PlaceholderPanel ph ? FindButton(ph.GameObject, "Btn_BackArrow") : null;
        if (arrow is not null) TapObject(arrow.GameObject);
        yield return TimeMotion("pop by the back arrow");
        Report("shell_back_arrow_pops", Router.Active == "HomePanel" && Router.Stack.Count == 1, "active " + Router.Active);

        // The back key on the only screen asks before leaving.
        GameInput.InjectKey(Key.Escape);
        yield return Wait(0.45f);
        // Kept for the next step too, where the discard question is answered through this same
        // instance.
        var dialog = ConfirmDialog.Instance;
        Report("shell_exit_question", dialog is { IsOpen: true } && dialog.TitleLabel?.Text == "EXIT OSTREL?" && dialog.ConfirmLabel?.Text == "EXIT" && dialog.CancelLabel?.Text == "STAY",
            "no exit question");
        yield return Shot("shell_05_exit_question.png");
        if (dialog?.CancelButton is { } stay) TapObject(stay.GameObject);
        yield return Wait(0.35f);
        // Both halves matter: a closed dialog shows that the tap landed, and IsQuitting being
        // false shows that it was not taken as EXIT.
        Report("shell_exit_stay", dialog is { IsOpen: false } && !GameHost.RequireCurrent().IsQuitting, "STAY did not close the question");

        // A confirmation dialog answered through its button.
        var answered = 0;
        ConfirmDialog.Ask(Localization.T("smoke_dialog_title", "Discard changes?"), Localization.T("smoke_dialog_body", "Your unsaved deck changes will be lost."), () => answered++, "DISCARD", "KEEP EDITING", destructive: true);
        yield return Wait(0.4f);
        yield return Shot("shell_06_confirm_dialog.png");
        if (dialog?.ConfirmButton is { } discard) TapObject(discard.GameObject);
        yield return Wait(0.35f);
        Report("shell_dialog_confirmed_once", answered == 1, answered + " answers");

        // A bottom sheet risen from the bottom and dragged away by its handle.
        yield return Sheet();

        // Toasts: one on screen, the others waiting their turn.
        ToastQueue.Show(Localization.T("smoke_toast_saved", "Deck saved"), ToastQueue.Kind.Success);
        ToastQueue.Show(Localization.T("smoke_toast_info", "Friend request sent"), ToastQueue.Kind.Info);
        ToastQueue.Show(Localization.T("smoke_toast_warn", "Not enough crystals"), ToastQueue.Kind.Warning);
        // The same warning is sent twice on purpose. Of four messages one is on screen and the
        // repeat is dropped, which leaves the 2 waiting that the check expects.
        ToastQueue.Show(Localization.T("smoke_toast_warn", "Not enough crystals"), ToastQueue.Kind.Warning);
        yield return Wait(0.3f);
        yield return Shot("shell_08_toast.png");
        Report("shell_toast_queue", ToastQueue.Instance is { CurrentMessage: "Deck saved", Waiting: 2 }, "toast queue " + ToastQueue.Instance?.CurrentMessage + " / " + ToastQueue.Instance?.Waiting);

        // The achievement banner of a first win.
        var hub = GameStateHub.Instance;
        if (hub is not null)
        {
            // Sets up a first win on any profile: the win count is raised to at least 1, and the
            // id is removed because an achievement already unlocked would not be announced again.
            hub.Progression.totalWins = Math.Max(1, hub.Progression.totalWins);
            hub.Progression.unlockedAchievementIds.Remove("first_win");
            AchievementService.CheckAll(hub);
        }

        yield return Wait(0.45f);
        yield return Shot("shell_09_achievement.png");
        Report("shell_achievement_banner", AchievementToast.Existing is { Banner.GameObject.ActiveInHierarchy: true, TitleText.Text: "FIRST BLOOD" }, "no FIRST BLOOD banner");

        // The rank-up ceremony, tapped away.
        var ceremony = RankUpCeremony.Show(new RankLadder.Result(1, 2, 90, 15, 25, true, true, false));
        yield return Wait(0.5f);
        yield return Shot("shell_10_rank_up.png");
        // Tapped near a corner, so the ceremony has to close from a tap away from its middle.
        GameInput.InjectTap(new Vector2(20, 20));
        yield return Wait(0.35f);
        // Checks the object held here as well as the static slot, so a ceremony that is destroyed
        // but still registered fails.
        Report("shell_rank_up_dismissed", !ceremony.IsAlive && RankUpCeremony.Active is null, "the ceremony is still up");

        // The deck preview, closed by the back key.
        DeckDetailModal.Show(Localization.T("smoke_deck", "Blue Tide"), 30, "blue");
        yield return Wait(0.35f);
        yield return Shot("shell_11_deck_preview.png");
        GameInput.InjectKey(Key.Escape);
        yield return Wait(0.3f);
        // Home is the only screen, so an Escape that got past the preview would raise the exit
        // question. The check therefore wants that dialog closed as well.
        Report("shell_deck_preview_back_key", DeckDetailModal.Instance is { IsOpen: false } && Router.Stack.Count == 1 && !(ConfirmDialog.Instance?.IsOpen ?? false), "the back key did not close only the preview");
        yield return Wait(2.5f);

        // The light theme as the settings set it, then Hebrew.
        SetMenuTheme(false);
        yield return Wait(0.4f);
        yield return Shot("shell_12_home_light.png");
        Report("shell_light_theme", !ThemeTokens.IsDark && Router.Top is HomePanel { Built: true }, "the theme did not switch");
        CheckBarColour("shell_home_bar_light", ThemeTokens.LightPalette.PanelBg);
        Localization.SetLanguage("he");
        yield return Wait(0.3f);
        yield return Shot("shell_13_home_hebrew.png");
        // Fetched after the language change, so the label read is the one the bar shows now.
        var tabLabel = Router.BottomNav?.Tabs[0].LabelTmp;
        Report("shell_hebrew_rebuild", tabLabel is { IsRightToLeft: true } && Router.Top is HomePanel, "the bar did not turn right-to-left");
        // English comes back straight after the check because the button names searched for in
        // this class carry English labels.
        Localization.SetLanguage("en");
        yield return Frames(2);
        SetMenuTheme(true);
        yield return Wait(0.4f);
        Report("shell_dark_again", ThemeTokens.IsDark, "the theme did not switch back");

        // Into the duel behind the loading overlay, and back through the glitch.
        yield return HomeToBotDuel("shell");
        yield return Shot("shell_14_loading.png");
        // Checked with no wait in between, so HomeToBotDuel() has to return while the overlay is
        // still up.
        Report("shell_loading_shown", LoadingOverlay.Instance is { Shown: true }, "no loading overlay");
        yield return Wait(0.6f);
        Report("shell_play_opens_duel", SceneManager.ActiveSceneName == GameScenes.Duel, "active scene is " + SceneManager.ActiveSceneName);
        yield return Duel();
        GameInput.InjectKey(Key.Escape);
        // Kept to a few frames because the check below must catch the transition while it is
        // running.
        yield return Frames(3);
        // A question the duel's end asks (notifications, a review) takes Escape as its own answer first.
        for (var k = 0; k < 3 && GlitchTransition.Instance is not { Running: true }; k++)
        {
            // Up to three more presses, 33 frames a round, ending as soon as the glitch runs. If
            // it does not start, the check below reports that instead of the walk hanging.
            yield return Frames(30);
            GameInput.InjectKey(Key.Escape);
            yield return Frames(3);
        }

        yield return Shot("shell_16_glitch.png");
        Report("shell_glitch_running", GlitchTransition.Instance is { Running: true }, "no glitch transition");
        yield return Wait(0.8f);
        Report("shell_glitch_returns_to_meta", SceneManager.ActiveSceneName == GameScenes.Meta && GlitchTransition.Instance is { Running: false }, "active scene is " + SceneManager.ActiveSceneName);
        Report("shell_return_lands_home", SceneRouter.Current?.Active == "HomePanel", "active screen is " + SceneRouter.Current?.Active);
        yield return Shot("shell_17_home_after_duel.png");
        Report("shell_window_open", !GameHost.RequireCurrent().IsQuitting, "the window is closing");
        var managers = GameObject.FindObjectsOfType<Game.Audio.AudioManager>();
        var hubs = GameObject.FindObjectsOfType<GameStateHub>();
        // After the trip through two scenes there must be one of each: an object that outlives a
        // scene change and is then created again by the menu would be counted twice.
        Report("shell_no_duplicate_singletons", managers.Count == 1 && hubs.Count == 1, managers.Count + " audio managers, " + hubs.Count + " state hubs");
        // Max() throws on an empty list, so no timed motions is logged as zero.
        var worst = _pushPopFrames.Count == 0 ? 0 : _pushPopFrames.Max();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] slowest push/pop frame {0:0.0} ms over {1} motions", worst * 1000, _pushPopFrames.Count));
    }

    /// <summary>
    /// Builds a throwaway sheet from the overlay helpers, so the entry motion and the drag handle
    /// are tried without any real screen. The finished object is destroyed here, as the callback
    /// does nothing but count.
    /// </summary>
    private IEnumerator Sheet()
    {
        var go = new GameObject("SmokeSheet");
        var canvas = OverlayCanvas.Create(go, 9600);
        var dim = OverlayCanvas.Image(OverlayCanvas.Stretched(go.Transform, "Dim"), ThemeTokens.Scrim, raycast: true);
        var bottom = new Vector2(0.5f, 0);
        var sheet = OverlayCanvas.Place(OverlayCanvas.Node(go.Transform, "Sheet"), bottom, bottom, bottom, new Vector2(0, -24), new Vector2(1040, 720));
        RoundedRect.Apply(OverlayCanvas.Image(sheet, ThemeTokens.Surface, raycast: true), 32);
        OverlayCanvas.Shadow(sheet.GameObject, ThemeTokens.E4, 32);
        var title = UiBuilder.MakeText(sheet.Transform, "Title", Localization.T("smoke_sheet_title", "CHOOSE A TARGET"), ThemeTokens.FontH2, ThemeTokens.TextPrimary);
        OverlayCanvas.Inset(title.RectTransform, new Vector2(0, 1), Vector2.One, new Vector2(40, -140), new Vector2(-40, -60));
        var hint = UiBuilder.MakeText(sheet.Transform, "Hint", Localization.T("smoke_sheet_hint", "Drag the handle down to close."), ThemeTokens.FontBody, ThemeTokens.TextSecondary);
        OverlayCanvas.Inset(hint.RectTransform, Vector2.Zero, Vector2.One, new Vector2(40, 40), new Vector2(-40, -160));
        var dismissed = 0;
        var handle = BottomSheetHandle.AttachTo(sheet, () => dismissed++)!;
        ModalEntry.PlayInBottomSheet(this, sheet, dim);
        yield return Wait(0.45f);
        yield return Shot("shell_07_bottom_sheet.png");
        // Read after the 0.45 s wait, because the handle travels with the sheet while it rises and
        // an earlier position would miss it.
        var at = CentreOf(handle.GameObject);
        GameInput.InjectPointerMove(at);
        yield return null;
        GameInput.InjectPointerDown(at);
        yield return null;
        for (var i = 1; i <= 10; i++)
        {
            // Y falls as the pointer moves down: ten steps of 20 pixels, one per frame, take a
            // handle at y 700 to 500.
            GameInput.InjectPointerMove(at - new Vector2(0, i * 20));
            yield return null;
        }

        GameInput.InjectPointerUp(at - new Vector2(0, 200));
        yield return Frames(2);
        // Exactly one dismissal is wanted, so a drag and its release that both fire would fail
        // with 2.
        Report("shell_sheet_drag_dismisses", dismissed == 1, dismissed + " dismissals");
        _ = canvas;
        // Takes the dimmer and the sheet away with their root, and the frame after it lets them go
        // before the toasts are shown.
        GameObject.Destroy(go);
        yield return null;
    }
}
