/*
 * Builds the settings screen as one scrolling list of rows and keeps the player's preferences in
 * step with it. Build reads the shared SettingsState from GameStateHub, and the row builders put a
 * label and a control on the frame made by Row. A change takes one path: the handler sets the
 * field, applies it where theme, motion, language or notifications need it, and calls MarkDirty to
 * have the hub save. Controls show the values read when they were built, so a reset or a refused
 * permission is followed by a rebuild.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Support;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>Sound, theme, motion, notifications, colour-blind mode and language, plus the ways to the help and account screens.</summary>
public sealed class SettingsPanel : PanelBase
{
    /// <summary>
    /// Row sets this both as the rectangle's size and as the layout height, so the two cannot drift
    /// apart.
    /// </summary>
    public const float RowHeight = 88;

    /// <summary>The picker's languages, in cycling order; the same list the string tables ship.</summary>
    public static readonly string[] LanguageCodes = Localization.AvailableCodes;

    /// <summary>
    /// Runs parallel to LanguageCodes, so one index serves both arrays. Static initialisers run in
    /// the order they are written, so this field must stay below LanguageCodes. A code without a
    /// label shows as itself in capitals: "xx" becomes "XX".
    /// </summary>
    public static readonly string[] LanguageLabels = LanguageCodes.Select(c => Localization.Labels.TryGetValue(c, out var l) ? l : c.ToUpperInvariant()).ToArray();

    /// <summary>
    /// Position in both LanguageCodes and LanguageLabels. BuildLanguageRow sets it from the stored
    /// language before CurrentLabel reads it, and each tap moves it on.
    /// </summary>
    private int _languageIndex;
    /// <summary>
    /// The text inside the language button, kept so that a tap can rewrite it without building the
    /// row again.
    /// </summary>
    private TextLabel? _languageLabel;
    private TextLabel? _colorBlindLabel;

    public override Color AccentColor => ThemeTokens.Violet;

    public override bool ShowsBottomNav => true;

    public override string? BottomNavTab => "Settings";

    /// <summary>The switch of the notifications row (tests and the smoke run drive it).</summary>
    public IOSSwitch? NotificationsSwitch { get; private set; }

    /// <summary>
    /// Capitals follow the invariant culture, not the device's: under a Turkish culture "i" would
    /// otherwise become a dotted capital, and the English headings would be misspelt.
    /// </summary>
    private static string Up(string key, string fallback) => Localization.T(key, fallback).ToUpper(CultureInfo.InvariantCulture);

    /// <summary>
    /// The handlers made here capture the SettingsState instance read below, so they go on writing
    /// to that object for as long as the rows exist.
    /// </summary>
    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Up("menu_settings", "SETTINGS"), Back, AccentColor);
        var list = ScreenBody.ScrollList(Transform, null, 16);
        var s = GameStateHub.Instance?.Settings;
        // Without a store there is nothing to read or write, so the list holds only a message and
        // no control is built; NotificationsSwitch is not set on this path.
        if (s is null)
        {
            var missing = UiBuilder.MakeText(list, "Missing", Localization.T("settings_store_unavailable", "Settings store unavailable"), 23, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Italic);
            missing.RectTransform.SizeDelta = new Vector2(0, 80);
            return;
        }

        SectionHeading(list, Up("settings_section_audio", "AUDIO"));
        BuildToggle(list, Up("settings_sfx", "SFX"), s.sfxEnabled, v => { s.sfxEnabled = v; MarkDirty(s); },
            Localization.T("settings_sfx_tip", "Sound effects: card plays, attacks, UI taps."));
        BuildToggle(list, Up("settings_music", "MUSIC"), s.musicEnabled, v => { s.musicEnabled = v; MarkDirty(s); },
            Localization.T("settings_music_tip", "Background music for meta and duel scenes."));
        // The music slider passes no preview. The effects slider plays a click when the pointer is
        // released, so the new level is heard once per drag and not at each step.
        BuildSlider(list, Up("settings_music_volume", "MUSIC VOLUME"), s.musicVolume, v => { s.musicVolume = v; MarkDirty(s); }, null, true);
        BuildSlider(list, Up("settings_sfx_volume", "SFX VOLUME"), s.sfxVolume, v => { s.sfxVolume = v; MarkDirty(s); }, () => AudioManager.Instance?.PlayClick(), true);

        SectionHeading(list, Up("settings_section_appearance", "APPEARANCE"));
        BuildToggle(list, Up("settings_dark_mode", "DARK MODE"), s.themeMode == ThemeMode.Dark, v =>
        {
            // The order matters: the theme tokens must hold the new mode before the router
            // rebuilds, because the builders read their colours from ThemeTokens while they run.
            // The rebuild comes last, after the choice has gone to the save.
            s.themeMode = v ? ThemeMode.Dark : ThemeMode.Light;
            ThemeTokens.SetMode(s.themeMode);
            MarkDirty(s);
            Router?.RebuildForTheme();
        }, Localization.T("settings_dark_mode_tip", "Switch between the light paper-warm theme and a deep charcoal dark theme."));

        SectionHeading(list, Up("settings_section_motion", "MOTION & FEEDBACK"));
        // MotionPrefs.Refresh is given no value, so the field has to be written before the call.
        // The two toggles below keep the same order.
        BuildToggle(list, Up("settings_haptics", "HAPTICS"), s.hapticsEnabled, v => { s.hapticsEnabled = v; MotionPrefs.Refresh(); MarkDirty(s); },
            Localization.T("settings_haptics_tip", "Vibration feedback on taps and key game events. Mobile devices only."));
        BuildToggle(list, Up("settings_reduced_motion", "REDUCED MOTION"), s.reducedMotion, v => { s.reducedMotion = v; MotionPrefs.Refresh(); MarkDirty(s); },
            Localization.T("settings_reduced_motion_tip", "Accessibility: calm the camera and skip panel slide-ins, screen shakes, particle bursts, and other vestibular triggers."));
        BuildToggle(list, Up("settings_battery_saver", "BATTERY SAVER"), s.batterySaver, v => { s.batterySaver = v; MotionPrefs.Refresh(); MarkDirty(s); },
            Localization.T("settings_battery_saver_tip", "Cap frame rate to 30 Hz to extend battery life on mobile."));

        SectionHeading(list, Up("settings_section_notifications", "NOTIFICATIONS"));
        BuildNotificationsRow(list, s);

        SectionHeading(list, Up("settings_section_a11y", "ACCESSIBILITY"));
        BuildColorBlindRow(list, s);

        SectionHeading(list, Up("settings_section_language", "LANGUAGE"));
        BuildLanguageRow(list, s);

        SectionHeading(list, Up("settings_section_account", "ACCOUNT"));
        BuildLinkRow(list, Up("settings_manage_account", "MANAGE ACCOUNT"), () => Goto("ManageAccountPanel"));

        SectionHeading(list, Up("settings_section_howtoplay", "HOW TO PLAY"));
        BuildLinkRow(list, Up("settings_replay_tutorial", "REPLAY TUTORIAL"), ReplayTutorial);
        BuildLinkRow(list, Up("settings_lessons", "LESSONS"), () => Goto("LessonsPanel"));
        BuildLinkRow(list, Up("settings_rules_glossary", "RULES & GLOSSARY"), () => Goto("RulesPanel"));

        SectionHeading(list, Up("settings_section_support", "SUPPORT"));
        BuildLinkRow(list, Up("settings_report_bug", "REPORT A BUG"), () =>
        {
            BugReport.OpenComposer();
            ToastQueue.Show(Localization.T("bug_report_opened", "Opening email — diagnostics copied to clipboard too."), ToastQueue.Kind.Info);
        });

        // A row of its own keeps the destructive button apart from the links below; with a single
        // child the spacing has no effect, hence 0.
        var resetRow = ButtonRow(list, "ResetDefaultsRow", 0);
        var reset = UiBuilder.MakeButton(resetRow, Up("settings_reset_defaults", "RESET TO DEFAULTS"), () => AskReset(s), 18);
        // Recolours the label after the button is made. This relies on MakeButton putting a
        // TextLabel under the button; without one, the line throws.
        reset.GameObject.GetComponentInChildren<TextLabel>()!.Color = ThemeTokens.Danger;

        var buttons = ButtonRow(list, "ButtonRow", 16);
        UiBuilder.MakeButton(buttons, Up("settings_privacy_policy", "PRIVACY POLICY"), () => Goto("PrivacyPanel"), 18);
        UiBuilder.MakeButton(buttons, Up("settings_terms_of_use", "TERMS OF USE"), () => Goto("TermsPanel"), 18);
        UiBuilder.MakeButton(buttons, Up("settings_about", "ABOUT"), () => ToastQueue.Show("OSTREL  v" + DeviceInfo.AppVersion, ToastQueue.Kind.Info), 18);
        // Development builds get a fourth button, and the row's layout group makes room for it by
        // sharing out the width again.
        if (PlatformServices.Current.DevelopmentBuild) UiBuilder.MakeButton(buttons, Up("settings_export_crash_log", "EXPORT CRASH LOG"), ExportCrashLog, 18);

        var version = UiBuilder.MakeText(list, "Version", string.Format(CultureInfo.InvariantCulture, "v{0}  ({1})", DeviceInfo.AppVersion, DeviceInfo.Platform), 18, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Italic);
        version.RectTransform.SizeDelta = new Vector2(0, 32);
    }

    /// <summary>Copies the crash log, or a note that there is none, to the clipboard.</summary>
    public static void ExportCrashLog()
    {
        var text = CrashReporter.ReadAll();
        try { Clipboard.Text = string.IsNullOrEmpty(text) ? "(no crash log)" : text; }
        catch (Exception ex) { Log.Warning("[Settings] clipboard unavailable: " + ex.Message); }
        ToastQueue.Show(Localization.T("settings_copied_clipboard", "Copied to clipboard"), ToastQueue.Kind.Success);
    }

    /// <summary>
    /// Clears the completed flag and saves it before leaving for the home screen. With no hub or no
    /// progression the flag step is skipped and only the navigation happens.
    /// </summary>
    private void ReplayTutorial()
    {
        var hub = GameStateHub.Instance;
        if (hub?.Progression is { } p)
        {
            p.tourCompleted = false;
            hub.SaveNow(null);
        }

        Router?.Reset(SceneRouter.HomeName);
    }

    /// <summary>
    /// Nothing changes until the dialog is confirmed. The reset can change the theme, so the
    /// rebuild goes through the router when there is one; without a router only this panel is built
    /// again.
    /// </summary>
    private void AskReset(SettingsState s) =>
        ConfirmDialog.Ask(Up("settings_reset_confirm_title", "RESET SETTINGS?"),
            Localization.T("settings_reset_confirm_body", "All audio, motion, accessibility, and language preferences will return to their default values."),
            () =>
            {
                ResetToDefaults(s);
                if (Router is not null) Router.RebuildForTheme();
                else RebuildPanel();
            }, Up("settings_reset_confirm", "RESET"), "CANCEL", destructive: true);

    /// <summary>The preferences back to their defaults, applied and written at once; the boot bookkeeping stays.</summary>
    public static void ResetToDefaults(SettingsState s)
    {
        // Writes into the instance it is given and does not replace it, so handlers that captured
        // it stay valid. Visible controls are not touched here: the caller has to rebuild them, as
        // AskReset does.
        s.sfxEnabled = s.musicEnabled = s.hapticsEnabled = s.animationsEnabled = true;
        s.reducedMotion = false;
        s.cameraMotionEnabled = true;
        s.colorBlind = ColorBlindMode.None;
        s.themeMode = ThemeMode.Dark;
        s.fxIntensity = 1f;
        s.batterySaver = false;
        s.musicVolume = 0.7f;
        s.sfxVolume = 0.85f;
        ThemeTokens.SetMode(ThemeMode.Dark);
        // The same pair as switching notifications off by hand: the flag is cleared and what was
        // scheduled is cancelled.
        s.notificationsEnabled = false;
        NotificationService.CancelAll();
        s.language = "en";
        Localization.SetLanguage("en");
        // Comes after all the field writes above, so that the refresh sees the complete set of
        // defaults.
        MotionPrefs.Refresh();
        if (GameStateHub.Instance is { } hub)
        {
            // The handlers stop at SaveNow; a reset also calls FlushSave after it. Without a hub
            // the defaults apply in memory only.
            hub.SaveNow("SettingsState");
            hub.FlushSave();
        }
    }

    /// <summary>
    /// Asks the hub to save the settings by name. The argument is not passed on, so callers must
    /// already have changed the hub's own instance. Without a hub the call does nothing.
    /// </summary>
    public static void MarkDirty(SettingsState s)
    {
        _ = s;
        GameStateHub.Instance?.SaveNow("SettingsState");
    }

    public void RebuildPanel() => RebuildInPlace();

    /// <summary>A slider value on the 0.05 grid (half steps to even).</summary>
    public static float Snap(float v) => (float)(Math.Round(v * 20.0, MidpointRounding.ToEven) / 20.0);

    /// <summary>
    /// Clamps first, so 1.2 reads "100%". The rounding also hides float error: 0.35f times 100 is
    /// about 34.9999994 and still reads "35%".
    /// </summary>
    public static string Percent(float v) => Math.Round(Math.Clamp(v, 0f, 1f) * 100.0, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// The index must lie inside both arrays, which BuildLanguageRow ensures. A language "xx"
    /// without a label of its own reads "XX  (xx)  ⟳".
    /// </summary>
    public string CurrentLabel() => LanguageLabels[_languageIndex] + "  (" + LanguageCodes[_languageIndex] + ")  ⟳";

    /// <summary>
    /// None and any value without a case of its own fall through to "OFF", so an unexpected stored
    /// number still gets a label.
    /// </summary>
    public static string LabelFor(ColorBlindMode mode) => mode switch
    {
        ColorBlindMode.Deuteranopia => Localization.T("a11y_deuter", "DEUTER."),
        ColorBlindMode.Protanopia => Localization.T("a11y_protan", "PROTAN."),
        ColorBlindMode.Tritanopia => Localization.T("a11y_tritan", "TRITAN."),
        ColorBlindMode.Monochrome => Localization.T("a11y_mono", "MONO"),
        _ => Localization.T("a11y_none", "OFF"),
    };

    public static string CycleLabel(ColorBlindMode mode) => LabelFor(mode) + "  ⟳";

    public static void SectionHeading(Transform parent, string label) => UiBuilder.MakeSectionHeader(parent, label, ThemeTokens.TextSecondary);

    /// <summary>A card-styled row of the list, 88 high.</summary>
    private static RectTransform Row(Transform parent, string name)
    {
        var rt = OverlayCanvas.Node(parent, name);
        rt.SizeDelta = new Vector2(0, RowHeight);
        var le = rt.GameObject.AddComponent<LayoutElement>();
        // The minimum equals the preferred height, so a layout group that honours it cannot
        // squeeze the row when the list is longer than the screen.
        le.PreferredHeight = le.MinHeight = RowHeight;
        // The fill has the same colour as the screen's background, so the shadow below is what
        // sets the card off. BuildLinkRow fetches this Image as its button's graphic, so it must
        // stay on the row object itself.
        var img = OverlayCanvas.Image(rt, ThemeTokens.OffBlack, raycast: true);
        RoundedRect.Apply(img, 24);
        OverlayCanvas.Shadow(rt.GameObject, ThemeTokens.E1, 24);
        return rt;
    }

    /// <summary>
    /// The label runs from the given left inset to the anchorMax share of the row, over its full
    /// height. In a 600-wide row, 0.7 and 24 give a label from 24 to 420.
    /// </summary>
    private static TextLabel RowLabel(RectTransform row, string text, float size, Vector2 anchorMax, float left)
    {
        var t = OverlayCanvas.Text(OverlayCanvas.Inset(OverlayCanvas.Node(row.Transform, "Label"), Vector2.Zero, anchorMax, new Vector2(left, 0), Vector2.Zero), text, size, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold);
        // Lets a press on the text reach the row behind it, which carries the tooltip trigger.
        t.RaycastTarget = false;
        // Right to left, each row's label and its control swap sides (the label aligns right, the control goes left).
        RtlMirror.On(t.RectTransform);
        return t;
    }

    /// <summary>
    /// Gives the switch its look and starting state but no handler; BuildToggle and
    /// BuildNotificationsRow attach their own afterwards.
    /// </summary>
    private static IOSSwitch SwitchRow(Transform parent, string name, string label, bool initial, string? tooltipBody)
    {
        var row = Row(parent, name);
        if (!string.IsNullOrEmpty(tooltipBody)) TooltipTrigger.Attach(row.GameObject, label, tooltipBody);
        RowLabel(row, label, 28, new Vector2(0.7f, 1), 24);
        var sw = IOSSwitch.Create(row.Transform, 84, 56, initial);
        var srt = RectTransform.Of(sw.GameObject);
        // Anchors and pivot all sit at the middle of the right edge, so the -16 below is the gap
        // between the switch and the row's edge.
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new Vector2(1, 0.5f);
        srt.AnchoredPosition = new Vector2(-16, 0);
        RtlMirror.On(srt);
        return sw;
    }

    /// <summary>
    /// The handler is attached after the switch has its initial value, so building the row does not
    /// call onChange. The object's name contains the label, and so changes with the language.
    /// </summary>
    public static IOSSwitch BuildToggle(Transform parent, string label, bool initial, Action<bool> onChange, string? tooltipBody)
    {
        var sw = SwitchRow(parent, "Toggle_" + label, label, initial, tooltipBody);
        sw.OnValueChanged = onChange;
        return sw;
    }

    /// <summary>
    /// Splits the row into label, strip and optional percentage. In a 600-wide row with a
    /// percentage, the strip runs from 256 to 494 and the number from 528 to 584; without one, the
    /// strip runs on to 584.
    /// </summary>
    public static Slider BuildSlider(Transform parent, string label, float initial, Action<float> onChange, Action? previewOnRelease, bool showPercent)
    {
        var row = Row(parent, "Slider_" + label);
        RowLabel(row, label, 23, new Vector2(0.4f, 1), 16);
        TextLabel? pct = null;
        if (showPercent)
        {
            pct = OverlayCanvas.Text(OverlayCanvas.Place(OverlayCanvas.Node(row.Transform, "Pct"), new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(56, 0)),
                Percent(initial), 18, ThemeTokens.TextSecondary, TextAlignment.MiddleRight, FontStyles.Bold);
            pct.WordWrap = false;
            pct.RaycastTarget = false;
            RtlMirror.On(pct.RectTransform);
        }

        var area = OverlayCanvas.Inset(OverlayCanvas.Node(row.Transform, "Slider"), new Vector2(0.4f, 0.5f), new Vector2(showPercent ? 0.85f : 1f, 0.5f), new Vector2(16, -24), new Vector2(-16, 24));
        RtlMirror.On(area);
        // Clear catcher: the whole strip takes the press, not only the thin track.
        OverlayCanvas.Image(area, new Color(0, 0, 0, 0), raycast: true);
        var track = OverlayCanvas.Image(OverlayCanvas.Inset(OverlayCanvas.Node(area.Transform, "Bg"), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -8), new Vector2(0, 8)), ThemeTokens.SurfaceDeep, raycast: false);
        RoundedRect.Apply(track, 8);
        // The fill starts with no width at the left end of the strip. It and the handle are given
        // to the Slider below, and neither takes presses, so these land on the strip itself.
        var fillRt = OverlayCanvas.Inset(OverlayCanvas.Node(area.Transform, "Fill"), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, -8), new Vector2(0, 8));
        RoundedRect.Apply(OverlayCanvas.Image(fillRt, ThemeTokens.ToxicGreen, raycast: false), 8);
        var handleRt = OverlayCanvas.Place(OverlayCanvas.Node(area.Transform, "Handle"), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28));
        RoundedRect.Apply(OverlayCanvas.Image(handleRt, new Color(1, 1, 1, 1), raycast: false), 14);
        OverlayCanvas.Shadow(handleRt.GameObject, ThemeTokens.E2, 14);
        var slider = area.GameObject.AddComponent<Slider>();
        slider.FillRect = fillRt;
        slider.HandleRect = handleRt;
        slider.Navigation = false;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        // Range first, then the value, and the listener last, so building the row neither calls
        // onChange nor saves. A stored 1.3 shows as 1, but the setting itself keeps its value
        // until the slider is moved.
        slider.SetValueWithoutNotify(Math.Clamp(initial, 0f, 1f));
        slider.OnValueChanged.AddListener(v =>
        {
            // Callers only get grid values: 0.33 times 20 is 6.6, rounds to 7 and becomes 0.35.
            var snapped = Snap(v);
            // Moves the handle onto the grid when it is off by more than float noise, a millionth
            // of the larger value. The silent setter is needed because a notifying one would enter
            // this listener again.
            if (MathF.Abs(v - snapped) > 1e-6f * MathF.Max(MathF.Abs(v), MathF.Abs(snapped))) slider.SetValueWithoutNotify(snapped);
            onChange(snapped);
            if (pct is not null) pct.Text = Percent(snapped);
        });
        // The hook sits on the same object as the Slider, whose clear image catches the press, so
        // it gets the matching release.
        if (previewOnRelease is not null) area.GameObject.AddComponent<ReleaseHook>().OnRelease = previewOnRelease;
        return slider;
    }

    /// <summary>
    /// Switching off takes effect at once; switching on waits for the system's answer, and the
    /// setting is not written before that.
    /// </summary>
    public void BuildNotificationsRow(Transform parent, SettingsState s)
    {
        var sw = SwitchRow(parent, "Toggle_Notifications", Up("settings_notifications", "NOTIFICATIONS"), s.notificationsEnabled,
            Localization.T("settings_notifications_tip", "Occasional reminders to defend your ladder rank. The OS will ask permission the first time you enable this."));
        NotificationsSwitch = sw;
        sw.OnValueChanged = on =>
        {
            if (!on)
            {
                s.notificationsEnabled = false;
                NotificationService.CancelAll();
                MarkDirty(s);
                return;
            }

            // The answer may come after the panel has gone, so it is saved in either case, but the
            // panel is rebuilt only while alive. The rebuild puts a refused switch back to off and
            // replaces NotificationsSwitch.
            NotificationService.RequestPermission(granted =>
            {
                s.notificationsEnabled = granted;
                MarkDirty(s);
                if (!granted && IsAlive) RebuildPanel();
            });
        };
    }

    public void BuildColorBlindRow(Transform parent, SettingsState s)
    {
        var row = Row(parent, "Row_ColorBlind");
        RowLabel(row, Up("settings_color_blind", "COLOR-BLIND MODE"), 28, new Vector2(0.5f, 1), 16);
        // Made without a click action, because the handler added below needs the label, which can
        // be looked up only once the button exists.
        var btn = UiBuilder.MakeButton(row.Transform, CycleLabel(s.colorBlind), null, 18);
        PickerButton(btn, 0.5f);
        _colorBlindLabel = btn.GameObject.GetComponentInChildren<TextLabel>();
        btn.OnClick.AddListener(() =>
        {
            // Steps through the modes by number and relies on them being 0 to 4: 3 goes to 4, and
            // 4 wraps to 0. The 5 has to follow the enum if a mode is added.
            s.colorBlind = (ColorBlindMode)(((int)s.colorBlind + 1) % 5);
            MotionPrefs.Refresh();
            if (_colorBlindLabel is not null) _colorBlindLabel.Text = CycleLabel(s.colorBlind);
            MarkDirty(s);
        });
    }

    public void BuildLanguageRow(Transform parent, SettingsState s)
    {
        // IndexOf gives -1 for a language that is not in the list; Max turns this into 0, so the
        // button shows the first language. The stored value stays as it is until the first tap.
        _languageIndex = Math.Max(0, Array.IndexOf(LanguageCodes, s.language));
        var row = Row(parent, "Row_Language");
        RowLabel(row, Up("settings_language", "LANGUAGE"), 28, new Vector2(0.35f, 1), 16);
        var btn = UiBuilder.MakeButton(row.Transform, CurrentLabel(), null, 18);
        PickerButton(btn, 0.65f);
        _languageLabel = btn.GameObject.GetComponentInChildren<TextLabel>();
        btn.OnClick.AddListener(() =>
        {
            // Wraps from the last language to the first. The index moves before the label is
            // written, since CurrentLabel reads it.
            _languageIndex = (_languageIndex + 1) % LanguageCodes.Length;
            s.language = LanguageCodes[_languageIndex];
            Localization.SetLanguage(s.language);
            if (_languageLabel is { IsAlive: true }) _languageLabel.Text = CurrentLabel();
            MarkDirty(s);
        });
    }

    /// <summary>Places a picker button over the right part of its row: 64 high, 16 from the right, 32 narrower than its share.</summary>
    private static void PickerButton(Button btn, float share)
    {
        // With a share of 0.5 in a 600-wide row, the anchors span 300 to 600; the button is 300 -
        // 32 = 268 wide and runs from 316 to 584, which leaves 16 free on both sides.
        var rt = RectTransform.Of(btn.GameObject);
        rt.AnchorMin = new Vector2(1 - share, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.Pivot = new Vector2(1, 0.5f);
        rt.AnchoredPosition = new Vector2(-16, 0);
        rt.SizeDelta = new Vector2(-32, 64);
        RtlMirror.On(rt);
    }

    /// <summary>
    /// The whole row is the button: it uses the Image that Row made as its graphic, and no separate
    /// control is added.
    /// </summary>
    public static Button BuildLinkRow(Transform parent, string label, Action onTap)
    {
        var row = Row(parent, "Link_" + label);
        var btn = row.GameObject.AddComponent<Button>();
        btn.TargetGraphic = row.GameObject.GetComponent<Image>();
        btn.Navigation = false;
        btn.Colors = UiBuilder.MultiplierBlock(ThemeTokens.ToxicGreen);
        row.GameObject.AddComponent<ButtonPressFeedback>();
        var t = OverlayCanvas.Text(OverlayCanvas.Inset(OverlayCanvas.Node(row.Transform, "Label"), Vector2.Zero, Vector2.One, new Vector2(24, 0), new Vector2(-24, 0)), label + "    >", 28, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold);
        t.RaycastTarget = false;
        btn.OnClick.AddListener(() =>
        {
            // Sound and haptics come before the action, since onTap may leave this screen.
            AudioManager.Instance?.PlayClick();
            HapticsService.Toggle();
            onTap();
        });
        return btn;
    }

    /// <summary>
    /// Children are stretched to fill the row, so one button takes the full width and several share
    /// it. The padding of 8 leaves them 96 - 16 = 80 in height.
    /// </summary>
    private static Transform ButtonRow(Transform parent, string name, float spacing)
    {
        var rt = OverlayCanvas.Node(parent, name);
        rt.SizeDelta = new Vector2(0, 96);
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.PreferredHeight = le.MinHeight = 96;
        var h = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.Padding = new RectOffset(8, 8, 8, 8);
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.ChildControlWidth = h.ChildControlHeight = true;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = true;
        return rt.Transform;
    }

    /// <summary>Calls back when the pointer that pressed the slider is released (the volume preview).</summary>
    private sealed class ReleaseHook : Component, IPointerUpHandler
    {
        /// <summary>
        /// Set by BuildSlider right after the component is added; while it is null, a release does
        /// nothing.
        /// </summary>
        public Action? OnRelease;

        public void OnPointerUp(PointerEventData e) => OnRelease?.Invoke();
    }
}
