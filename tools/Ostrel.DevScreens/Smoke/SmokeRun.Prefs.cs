/*
 * Walks the settings, shop and avatar picker screens as a chain of coroutines that Prefs starts
 * and orders. Each step injects a tap, drag or key, yields so the UI can handle it, then compares
 * the live state, the stored state and the pixels of a screenshot, and passes the outcome to
 * Report. The fill checks read the shared _capture, so a Shot has to come before them. Prefs
 * changes the theme, the motion setting and the owned avatars on its way, and puts these back
 * before it ends. Nested steps that give up end only themselves, so the steps after them still
 * run.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.Shop;
using Ostrel.Game.State;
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
/// Settings, shop and avatar picker in the window: reached through the bar and the screens'
/// buttons, a volume dragged and a switch flipped with the pointer (applied and saved), an avatar
/// unlocked in the shop, the shop's opening time and scrolling rate logged, each screen shot dark and light.
/// </summary>
public sealed partial class SmokeRun
{
    /// <summary>
    /// Takes corners 0 and 2, which lie diagonally opposite, as the lower left and upper right.
    /// This gives a true minimum and maximum as long as the rectangle is not rotated.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Corners(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(go).GetWorldCorners(c);
        return (c[0], c[2]);
    }

    /// <summary>
    /// Reports only when the tab is missing. A tap that leads nowhere is not noticed here, so
    /// callers look at Router.Top afterwards.
    /// </summary>
    private IEnumerator TapTab(string id)
    {
        var tab = Router?.BottomNav?.Tabs.FirstOrDefault(t => t.Id == id);
        if (tab?.Root is null)
        {
            Report("prefs_tab_" + id, false, "no " + id + " tab");
            yield break;
        }

        TapObject(tab.Root.GameObject);
        // Gives the router time to change screens before the caller reads Router.Top.
        yield return Wait(0.6f);
    }

    /// <summary>Scrolls a screen's list so the object is in view.</summary>
    private IEnumerator Reveal(PanelBase panel, GameObject go)
    {
        // The first scroll view found under the panel is taken as the list. A panel without one,
        // or without content, is left as it is and the caller goes on to tap the object where it
        // stands.
        var sr = panel.GameObject.GetComponentInChildren<ScrollRect>();
        if (sr?.Content is not { } content) yield break;
        // Climbs from the object to the ancestor that sits directly under the content, because
        // only that row's anchored position is measured against the list. A switch deep inside a
        // row would otherwise give its offset within the row.
        var row = go.Transform;
        while (row.Parent is { } up && up != content.Transform) row = up;
        // Rows lie at negative Y below the top of the content, so the sign is turned to get a
        // distance downwards.
        var top = -RectTransform.Of(row.GameObject).AnchoredPosition.Y;
        // The furthest the list can scroll; zero when the content is shorter than the viewport,
        // which keeps the clamp below valid.
        var max = MathF.Max(0, content.Rect.Height - sr.Viewport!.Rect.Height);
        // Aims to leave 300 units above the row, within the scroll range. With content 1500 and
        // viewport 1000 the range is 0 to 500: a row at 900 wants 600 and gets 500, a row at 200
        // wants -100 and gets 0.
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Clamp(top - 300, 0, max));
        // Lets the moved content settle before a caller reads the row's corners for a tap.
        yield return Frames(3);
    }

    /// <summary>
    /// Reads the settings back from the store into a fresh object, so a check against it proves the
    /// save and not just the value held by the hub. The volume starts at -1, outside the range the
    /// checks accept, so a load that leaves it untouched shows up as a mismatch.
    /// </summary>
    private static SettingsState StoredSettings()
    {
        var s = new SettingsState { musicVolume = -1 };
        StoreSerializer.Load(s, "SettingsState");
        return s;
    }

    /// <summary>
    /// Compares one pixel of the row with the expected fill in the last captured frame. A missing
    /// row counts as a failure, so callers can pass the result of Named straight in.
    /// </summary>
    private void CheckRowFill(string name, GameObject? row, Color expected)
    {
        if (row is null)
        {
            Report(name, false, "no row");
            return;
        }

        // Near the lower right corner, clear of labels, switches and stripes.
        var (min, max) = Corners(row);
        // Keeps the sample point inside the capture before the pixel is read. A missing capture is
        // let through on purpose of the order here: CheckScreen reports it with its own message.
        if (_capture is not null && (max.X - 8 < 0 || max.X - 8 >= _capture.Width || min.Y + 4 < 0 || min.Y + 4 >= _capture.Height))
        {
            Report(name, false, "the row is off screen");
            return;
        }

        CheckScreen(name, new Vector3(max.X - 8, min.Y + 4, 0), expected);
    }

    /// <summary>
    /// The order matters: the dark checks come first, the theme is then switched to light and the
    /// screens are visited again, and the last part undoes the changes.
    /// </summary>
    private IEnumerator Prefs()
    {
        // Start from the menus even when an earlier step was left elsewhere (its own failure is reported there).
        if (SceneManager.ActiveSceneName != Game.GameScenes.Meta)
        {
            SceneManager.LoadScene(Game.GameScenes.Meta);
            yield return Wait(1.5f);
        }

        if (Router is null || GameStateHub.Instance is not { } hub)
        {
            Report("prefs_menu", false, "no router or state hub");
            yield break;
        }

        // Starts from a bare home screen, so that the stack count tested after the rules link is
        // not raised by screens left open earlier.
        Router.Reset(SceneRouter.HomeName);
        yield return Wait(0.6f);
        // The later steps expect the cosmetics as they are now (the coin shows the equipped avatar).
        var ownedBefore = hub.Cosmetics.ownedCoinCardIds.ToList();
        // The owned list above is copied with ToList, so an unlock that adds to the live list
        // leaves the saved one alone. Both values are written back at the end.
        var equippedBefore = hub.Cosmetics.equippedAvatarCardId;

        // Settings through its tab.
        yield return TapTab("Settings");
        Report("prefs_settings_by_tab", Router.Top is SettingsPanel && Router.BottomNav?.ActiveTab?.Id == "Settings", "active " + Router.Active);
        // Leaving here needs no clean-up, since neither the cosmetics nor the theme has been
        // touched yet.
        if (Router.Top is not SettingsPanel settings) yield break;
        yield return Shot("prefs_01_settings_dark.png");
        CheckRowFill("prefs_settings_row_dark", Named(settings.GameObject, "Toggle_SFX"), ThemeTokens.DarkPalette.PanelBg);

        // The music volume dragged to about a third: it lands on the 0.05 grid, reads as a percentage and is saved.
        var sliderRow = Named(settings.GameObject, "Slider_MUSIC VOLUME");
        var slider = sliderRow?.GetComponentInChildren<Slider>();
        if (slider is not null)
        {
            var (min, max) = Corners(slider.GameObject);
            var y = (min.Y + max.Y) / 2;
            // The drag runs from 70 % to 31 % of the slider's width at mid height. If the value
            // follows the width, 0.31 lies between the grid steps 0.30 and 0.35, so a slider that
            // did not snap would be caught.
            var from = new Vector2(min.X + (max.X - min.X) * 0.7f, y);
            var to = new Vector2(min.X + (max.X - min.X) * 0.31f, y);
            GameInput.InjectPointerMove(from);
            yield return null;
            // The move, the press and each drag step get a frame of their own, so the UI sees a
            // press followed by movement and not one jump.
            GameInput.InjectPointerDown(from);
            yield return null;
            for (var i = 1; i <= 6; i++)
            {
                // The step runs from 1/6 to 6/6, so the last move lands exactly on the target
                // where the pointer is then released.
                GameInput.InjectPointerMove(Vector2.Lerp(from, to, i / 6f));
                yield return null;
            }

            GameInput.InjectPointerUp(to);
            yield return Wait(0.7f);
            var pct = sliderRow!.GetComponentsInChildren<Platform.UI.TextLabel>().FirstOrDefault(t => t.Name == "Pct")?.Text;
            var stored = StoredSettings().musicVolume;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] music volume dragged to {0:0.00}, shown {1}, stored {2:0.00}", hub.Settings.musicVolume, pct, stored));
            // On the 0.05 grid the volume times 20 is a whole number: 0.30 gives 6, while 0.31
            // gives 6.2 and fails. The small tolerance absorbs float rounding.
            var snapped = MathF.Abs(hub.Settings.musicVolume * 20 - MathF.Round(hub.Settings.musicVolume * 20)) < 1e-4f;
            // All four must hold: on the grid, near the place of the release, equal to the stored
            // value, and shown with the same text that SettingsPanel.Percent produces. The wide
            // 0.2 to 0.4 window allows for the track not filling the slider's whole width.
            Report("prefs_volume_snapped_and_saved", snapped && hub.Settings.musicVolume is > 0.2f and < 0.4f && MathF.Abs(stored - hub.Settings.musicVolume) < 1e-4f && pct == SettingsPanel.Percent(hub.Settings.musicVolume),
                "volume " + hub.Settings.musicVolume + " stored " + stored + " shown " + pct);
        }
        else Report("prefs_volume_snapped_and_saved", false, "no music slider");

        // REDUCED MOTION flipped with the pointer turns the animations off at once and is saved; flipped back after.
        var motion = Named(settings.GameObject, "Toggle_REDUCED MOTION")?.GetComponentInChildren<IOSSwitch>();
        if (motion is not null)
        {
            // The tap goes to the object's place on screen, so the row has to be scrolled into
            // view first.
            yield return Reveal(settings, motion.GameObject);
            TapObject(motion.GameObject);
            yield return Wait(0.7f);
            // Looks at three places: the hub's setting, the MotionPrefs switch that follows from
            // it, and the copy in the store.
            Report("prefs_reduced_motion_applied_and_saved", hub.Settings.reducedMotion && !MotionPrefs.Animations && StoredSettings().reducedMotion, "reduced motion did not take");
            TapObject(motion.GameObject);
            yield return Wait(0.7f);
            // The second tap is also the clean-up: the later steps then run with animations on.
            Report("prefs_reduced_motion_back", !hub.Settings.reducedMotion && MotionPrefs.Animations && !StoredSettings().reducedMotion, "reduced motion did not clear");
            // Off the row, so its hover tooltip goes before the list moves.
            GameInput.InjectPointerMove(new Vector2(Platform.Render.Screen.Width / 2f, Platform.Render.Screen.Height - 10));
            yield return Wait(0.3f);
        }
        else Report("prefs_reduced_motion_applied_and_saved", false, "no switch");

        // The foot of the list: links, reset, the button row and the version.
        if (Named(settings.GameObject, "Version") is { } version)
        {
            yield return Reveal(settings, version);
            yield return Shot("prefs_01b_settings_foot_dark.png");
            // Y grows upwards, so the version line is clear of the bar when its lower edge is
            // above the bar's upper edge.
            Report("prefs_settings_foot_in_view", Corners(version).Min.Y > Corners(Router.BottomNav!.GameObject).Max.Y, "the version line is under the bar");
        }

        // The rules link of the settings list opens its screen (whichever screen answers to the name).
        var rules = Named(settings.GameObject, "Link_RULES & GLOSSARY");
        if (rules is not null)
        {
            yield return Reveal(settings, rules);
            TapObject(rules);
            yield return Wait(0.6f);
            // Two entries are the settings screen and the one the link pushed. Only the count is
            // tested; the type names go into the message.
            Report("prefs_settings_link_pushes", Router.Stack.Count == 2, "stack " + string.Join(",", Router.Stack.Select(p => p.GetType().Name)));
            // Escape closes the pushed screen before the shop step taps its tab.
            GameInput.InjectKey(Key.Escape);
            yield return Wait(0.6f);
        }

        // The shop through its tab: the frame of the opening is timed, then a scroll with the pointer.
        yield return ShopOpenAndScroll();
        if (Router.Top is ShopPanel shop)
        {
            yield return Shot("prefs_02_shop_dark.png");
            CheckRowFill("prefs_shop_note_dark", Named(shop.GameObject, "NoteCard"), ThemeTokens.DarkPalette.SurfaceDeep);
            // Runs after the shot and the fill check, since the unlock changes the grid and opens
            // a dialog over it.
            yield return UnlockInShop(shop);
        }

        yield return OpenAvatarPicker("prefs_03_avatar_picker_dark.png");

        // Light: the DARK MODE switch of the settings screen, then every screen again.
        yield return TapTab("Settings");
        if (Router.Top is SettingsPanel s2 && Named(s2.GameObject, "Toggle_DARK MODE")?.GetComponentInChildren<IOSSwitch>() is { } dark)
        {
            yield return Reveal(s2, dark.GameObject);
            TapObject(dark.GameObject);
            yield return Wait(0.7f);
            // Tests the palette in use, the hub and the store, so a switch that changed the look
            // without saving fails too.
            Report("prefs_light_theme_saved", !ThemeTokens.IsDark && hub.Settings.themeMode == ThemeMode.Light && StoredSettings().themeMode == ThemeMode.Light, "theme not light");
            yield return Shot("prefs_04_settings_light.png");
            // The rebuilt list keeps its place, so the row just tapped is the one in view.
            CheckRowFill("prefs_settings_row_light", Named(Router.Top!.GameObject, "Toggle_DARK MODE"), ThemeTokens.LightPalette.PanelBg);
        }
        else Report("prefs_light_theme_saved", false, "no dark mode switch");

        yield return TapTab("Shop");
        if (Router.Top is ShopPanel)
        {
            // Waits for the tile art for at most 90 frames, then goes on with whatever is loaded.
            // Router.Top is read anew on each pass, so the loop also ends if the shop is no longer
            // on top.
            for (var i = 0; i < 90 && Router.Top is ShopPanel { PendingArtCount: > 0 }; i++) yield return null;
            yield return Wait(0.8f); // the tiles' fade-in
            yield return Shot("prefs_05_shop_light.png");
            CheckRowFill("prefs_shop_note_light", Named(Router.Top.GameObject, "NoteCard"), ThemeTokens.LightPalette.SurfaceDeep);
        }

        yield return OpenAvatarPicker("prefs_06_avatar_picker_light.png");

        yield return TapTab("Settings");
        if (Router.Top is SettingsPanel s3 && Named(s3.GameObject, "Toggle_DARK MODE")?.GetComponentInChildren<IOSSwitch>() is { } back)
        {
            yield return Reveal(s3, back.GameObject);
            TapObject(back.GameObject);
            yield return Wait(0.7f);
        }

        // Reported whether or not the switch was found, so a missing switch shows up here as a
        // theme that stayed light.
        Report("prefs_dark_again", ThemeTokens.IsDark, "the theme did not switch back");
        yield return TapTab("Home");
        // Reached even when a nested step gave up early, because a yield break there ends only
        // that step. The hub's fields are set first and then saved; without the save the store
        // would keep the unlocked avatar.
        hub.Cosmetics.ownedCoinCardIds = ownedBefore;
        hub.Cosmetics.equippedAvatarCardId = equippedBefore;
        hub.SaveNow("CosmeticsState");
    }

    /// <summary>
    /// Measures how long the shop takes to open and how smoothly it scrolls, then leaves the list
    /// at its top for UnlockInShop.
    /// </summary>
    private IEnumerator ShopOpenAndScroll()
    {
        var tab = Router?.BottomNav?.Tabs.FirstOrDefault(t => t.Id == "Shop");
        if (tab?.Root is null)
        {
            Report("prefs_shop_by_tab", false, "no shop tab");
            yield break;
        }

        // The shop is built on the frame the tap is dispatched: that frame's length is its opening cost.
        TapObject(tab.Root.GameObject);
        // The clock starts right after the tap is injected, so the first difference covers the
        // frame that handles it.
        var last = Time.RealtimeSinceStartup;
        var open = 0.0;
        // Looks at up to ten frames and keeps the length of the one after which the shop is first
        // on top. With readings of 2.000 and 2.040 seconds that is 40 ms; if the shop does not
        // appear in time the value stays 0.
        for (var i = 0; i < 10 && open == 0; i++)
        {
            yield return null;
            var now = Time.RealtimeSinceStartup;
            if (Router!.Top is ShopPanel) open = (now - last) * 1000;
            last = now;
        }

        yield return Wait(0.6f);
        Report("prefs_shop_by_tab", Router!.Top is ShopPanel && Router.BottomNav?.ActiveTab?.Id == "Shop", "active " + Router.Active);
        if (Router.Top is not ShopPanel shop) yield break;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] shop opened in one frame of {0:0.0} ms ({1} avatars, {2} sleeves)", open,
            CosmeticShop.AvatarCatalog().Count, CosmeticShop.SleeveCatalog().Count));
        Figure("prefs_shop_open_ms", open, "ms", "100 ms or less");

        // Scroll the avatar grid to its end and back with the pointer, timing every frame.
        var view = shop.GameObject.GetComponentInChildren<ScrollRect>();
        if (view is null) yield break;
        var (min, max) = Corners(view.GameObject);
        var x = (min.X + max.X) / 2;
        var frames = new List<double>();
        // Three drags, each 60 units clear of the view's edges: up, down, up. The odd number
        // leaves the list scrolled, which the test on its position needs. For a view from 200 to
        // 1400 the first drag runs from 260 to 1340, 36 units a frame.
        foreach (var (a, b) in new[] { (min.Y + 60, max.Y - 60), (max.Y - 60, min.Y + 60), (min.Y + 60, max.Y - 60) })
        {
            GameInput.InjectPointerMove(new Vector2(x, a));
            yield return null;
            GameInput.InjectPointerDown(new Vector2(x, a));
            // Restarted after the press, so the frames spent on moving into place and on releasing
            // stay out of the figures.
            last = Time.RealtimeSinceStartup;
            for (var i = 1; i <= 30; i++)
            {
                GameInput.InjectPointerMove(new Vector2(x, a + (b - a) * i / 30f));
                yield return null;
                var now = Time.RealtimeSinceStartup;
                frames.Add((now - last) * 1000);
                last = now;
            }

            GameInput.InjectPointerUp(new Vector2(x, b));
            yield return Frames(2);
        }

        var moved = view.Content!.AnchoredPosition.Y;
        // Three drags of 30 steps give 90 samples, so the average and the maximum have data to
        // work on.
        var avg = frames.Average();
        // Comes from the mean frame time, not from a mean of rates: 20 ms a frame gives 50 fps.
        var fps = 1000 / avg;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] shop scroll: {0} frames, mean {1:0.0} ms ({2:0} fps), slowest {3:0.0} ms, content at {4:0}, art pending {5}",
            frames.Count, avg, fps, frames.Max(), moved, shop.PendingArtCount));
        // The position test goes in beside the rate, since a list that did not move could also run
        // fast.
        ReportFrameRate("prefs_shop_scrolls", "prefs_shop_scroll_fps", fps, moved > 100, string.Format(CultureInfo.InvariantCulture, "{0:0} fps, content at {1:0}", fps, moved));
        yield return Shot("prefs_02b_shop_scrolled_dark.png");
        // Sets the list back to the top and stops its glide; leftover speed would carry the tiles
        // away before the next step taps one.
        view.Content.AnchoredPosition = Vector2.Zero;
        view.Velocity = Vector2.Zero;
        for (var i = 0; i < 90 && shop.PendingArtCount > 0; i++) yield return null;
        yield return Frames(3);
    }

    /// <summary>Unlocks the first avatar not yet owned through its tile and the confirmation, all with the pointer.</summary>
    private IEnumerator UnlockInShop(ShopPanel shop)
    {
        // With every avatar owned there is no target, so the tile is null as well and the step
        // ends in the report below. Past that check the target is known to exist.
        var target = CosmeticShop.AvatarCatalog().FirstOrDefault(c => !CosmeticShop.OwnsAvatar(c.id));
        var tile = target is null ? null : Named(shop.GameObject, "Avatar_" + target.id);
        if (tile is null)
        {
            Report("prefs_shop_unlock", false, "no locked avatar tile");
            yield break;
        }

        TapObject(tile);
        yield return Wait(0.45f);
        var dialog = ConfirmDialog.Instance;
        Report("prefs_shop_unlock_asks", dialog is { IsOpen: true } && dialog.TitleLabel?.Text == "UNLOCK", "no unlock question");
        yield return Shot("prefs_02c_shop_unlock_dialog_dark.png");
        // Without a button nothing is tapped; the ownership test further down then fails.
        if (dialog?.ConfirmButton is { } yes) TapObject(yes.GameObject);
        yield return Wait(0.6f);
        // An empty grid gives an empty name, which cannot match because the expected name at least
        // holds the prefix.
        var first = shop.AvatarGrid is { Transform.ChildCount: > 0 } g ? g.Transform.GetChild(0).GameObject.Name : "";
        var saved = new CosmeticsState();
        StoreSerializer.Load(saved, "CosmeticsState");
        // The avatar must be owned in memory, be in the stored list, and the grid must start with
        // the equipped avatar's tile.
        Report("prefs_shop_unlock", CosmeticShop.OwnsAvatar(target!.id) && saved.ownedCoinCardIds.Contains(target.id!) && first == "Avatar_" + CosmeticShop.EquippedAvatar,
            "owned " + CosmeticShop.OwnsAvatar(target.id) + ", first tile " + first + ", equipped " + CosmeticShop.EquippedAvatar);
    }

    /// <summary>The picker through the profile screen's avatar button when the profile screen has one; the router's name otherwise.</summary>
    private IEnumerator OpenAvatarPicker(string shot)
    {
        // Starts from Home both times, so the way in does not depend on the screen the last step
        // left open.
        yield return TapTab("Home");
        // Prefers the greeting and falls back to the profile tile. With neither, the search below
        // runs on the home screen itself.
        var profile = Router!.Top is { } home ? Named(home.GameObject, "Greeting") ?? FindButton(home.GameObject, "Tile_PROFILE")?.GameObject : null;
        if (profile is not null)
        {
            TapObject(profile);
            yield return Wait(0.6f);
        }

        var avatarButton = Router.Top?.GameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name.Contains("avatar", StringComparison.OrdinalIgnoreCase));
        if (avatarButton is not null)
        {
            yield return Reveal(Router.Top!, avatarButton.GameObject);
            TapObject(avatarButton.GameObject);
        }
        else
        {
            Console.WriteLine("[smoke] the profile screen has no avatar button here; the picker is opened by name");
            Router.Push("AvatarPickerPanel");
        }

        yield return Wait(0.6f);
        if (Router.Top is not AvatarPickerPanel picker)
        {
            Report("prefs_avatar_picker_shown", false, "active " + Router.Active);
            yield break;
        }

        var cells = picker.Grid?.Transform.ChildCount ?? 0;
        // One cell for each owned avatar plus the Av_default cell, so 4 owned avatars need 5
        // cells.
        Report("prefs_avatar_picker_shown", cells == CosmeticShop.AvatarsOwned + 1, cells + " cells for " + CosmeticShop.AvatarsOwned + " owned");
        yield return Shot(shot);
        // With no avatar equipped the current cell is Av_default. Its fill is expected to be 16 %
        // of the way from OffBlack to ToxicGreen, and the check's name carries the theme so both
        // visits stay apart.
        CheckRowFill("prefs_avatar_picker_current_" + (ThemeTokens.IsDark ? "dark" : "light"), Named(picker.GameObject, CosmeticShop.EquippedAvatar.Length == 0 ? "Av_default" : "Av_" + CosmeticShop.EquippedAvatar),
            UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.16f));
    }
}
