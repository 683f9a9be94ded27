/*
 * Tests the settings screen by tapping, dragging and scrolling its real controls in the headless
 * menu. Most tests prepare the live settings object, open the screen by its tab, operate a row,
 * and then compare the live settings with the systems that follow them, such as theme, motion and
 * localization. Where saving matters, a second settings object is loaded from disk, so a change
 * held in memory alone does not pass. Saves are throttled, so those tests run frames before
 * reading the file, except where an immediate write is the point.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Tests.Game.UI.Shell;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Panels;

public sealed class SettingsPanelTests : IDisposable
{
    private readonly PrefsBed _p = new();

    public void Dispose() => _p.Dispose();

    private SettingsState S => _p.Hub.Settings;

    /// <summary>The settings as the file on disk holds them.</summary>
    private static SettingsState Stored()
    {
        // The three fields start with values that the tests never expect, so a load that fills in
        // nothing shows up as a failed comparison instead of passing on a default.
        var s = new SettingsState { language = "?", themeMode = (ThemeMode)9, bootCount = -1 };
        StoreSerializer.Load(s, "SettingsState");
        return s;
    }

    /// <summary>
    /// Looked up from the router on each use, because a change of theme rebuilds rows and a test
    /// may push a second settings screen; a kept reference could point at old objects.
    /// </summary>
    private SettingsPanel Panel => Assert.IsType<SettingsPanel>(_p.R.Top);

    private SettingsPanel OpenByTab()
    {
        var tab = _p.R.BottomNav!.Tabs.First(t => t.Id == "Settings");
        _p.B.Tap(tab.Root!.GameObject);
        _p.B.Seconds(0.5f);
        return Panel;
    }

    private string ButtonText(string row) => PrefsBed.Child(Panel.GameObject, row).GetComponentInChildren<Button>()!.GameObject.GetComponentInChildren<TextLabel>()!.Text;

    [Fact]
    public void A_row_tooltip_closes_when_the_list_scrolls_under_a_still_pointer()
    {
        OpenByTab();
        var row = PrefsBed.Child(Panel.GameObject, "Toggle_MUSIC");
        var trigger = row.GetComponent<TooltipTrigger>()!;
        GameInput.InjectPointerMove(ShellTestBed.CentreOf(row));
        _p.B.Seconds(0.5f);
        // The tooltip has to be open before the wheel turns, or the later check that it is closed
        // would prove nothing. No pointer move is injected after this point, so the scroll alone
        // must close it.
        Assert.True(trigger.Shown);
        // One notch moves the row less than its height: the pointer is still over it.
        GameInput.InjectWheel(-0.5f);
        _p.B.Seconds(0.3f);
        Assert.False(trigger.Shown);
        Assert.False(TooltipHost.Instance!.Bubble!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Values snap to steps of 0.05: 0.73 is 14.6 steps, which rounds to 15 and gives 0.75, while
    /// 0.02 is 0.4 of a step and falls to 0. Dragging to 1.2 ends beyond the right edge and stays
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(0.73f, 0.75f, "75%")]
    [InlineData(0.02f, 0f, "0%")]
    [InlineData(0.31f, 0.3f, "30%")]
    [InlineData(1.2f, 1f, "100%")]
    public void A_dragged_volume_lands_on_the_twentieth_grid_and_the_percentage_follows(float dragTo, float stored, string shown)
    {
        OpenByTab();
        var row = PrefsBed.Child(Panel.GameObject, "Slider_MUSIC VOLUME");
        var slider = row.GetComponentInChildren<Slider>()!;
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(slider.GameObject).GetWorldCorners(c);
        // Corners 0 and 1 are the two left ones and corner 2 is the upper right, so this is the
        // slider's mid-height, and the drag runs level from its centre to the wanted fraction of
        // its width.
        var y = (c[0].Y + c[1].Y) / 2;
        var from = new Vector2(c[0].X + (c[2].X - c[0].X) * 0.5f, y);
        var to = new Vector2(c[0].X + (c[2].X - c[0].X) * dragTo, y);
        _p.B.Drag(from, to, 4);
        Assert.Equal(stored, S.musicVolume, 5);
        Assert.Equal(stored, slider.Value, 5);
        Assert.Equal(shown, PrefsBed.Child(row, "Pct").GetComponent<TextLabel>()!.Text);
    }

    /// <summary>
    /// Ties go to the even step: 0.125 is 2.5 steps and becomes 2, or 0.1, while 0.375 is 7.5 steps
    /// and becomes 8, or 0.4. The clamp is applied here before the call, so Snap itself receives 0
    /// for the negative row.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.1f)]
    [InlineData(0.375f, 0.4f)]
    [InlineData(-0.5f, 0f)]
    public void Half_steps_snap_to_the_even_twentieth(float v, float snapped) => Assert.Equal(snapped, SettingsPanel.Snap(Math.Clamp(v, 0f, 1f)), 6);

    /// <summary>
    /// Resetting from English raises no language event because the language does not change;
    /// resetting from Hebrew raises exactly one.
    /// </summary>
    [Theory]
    [InlineData("en", 0)]
    [InlineData("he", 1)]
    public void Reset_restores_the_preferences_keeps_the_boot_bookkeeping_and_writes_at_once(string language, int languageEvents)
    {
        S.language = language;
        Localization.SetLanguage(language);
        _p.B.Step(2);
        // Each preference is moved off its default, so a field that the reset misses fails below.
        // The boot count, the shutdown flag and the record of the permission question get unusual
        // values too, since the reset must leave those alone.
        S.sfxEnabled = S.musicEnabled = S.hapticsEnabled = S.animationsEnabled = S.cameraMotionEnabled = false;
        S.reducedMotion = S.batterySaver = S.notificationsEnabled = true;
        S.musicVolume = 0.1f;
        S.sfxVolume = 0.2f;
        S.fxIntensity = 2f;
        S.colorBlind = ColorBlindMode.Tritanopia;
        S.themeMode = ThemeMode.Light;
        S.bootCount = 41;
        S.cleanShutdown = false;
        S.notificationPermissionAsked = true;
        OpenByTab();
        // A write just happened, so a plain save now would wait for the throttle.
        _p.Hub.SaveNow("ProgressionState");
        var events = 0;
        Action count = () => events++;
        // Subscribed after the language was set up, so that earlier change is not counted. The
        // event is static, hence the removal in the finally block even when an assertion throws.
        Localization.OnLanguageChanged += count;
        try
        {
            _p.TapNamed(Panel, "Btn_RESET TO DEFAULTS");
            _p.B.Seconds(0.4f);
            var dialog = Ostrel.Game.UI.Overlays.ConfirmDialog.Instance!;
            Assert.Equal("RESET SETTINGS?", dialog.TitleLabel!.Text);
            _p.B.Tap(dialog.ConfirmButton!.GameObject);
            _p.B.Step(24);
        }
        finally { Localization.OnLanguageChanged -= count; }

        Assert.Equal(languageEvents, events);
        // Live settings and file go through the same checks: the file shows that the write did not
        // wait for the throttle, and the live object shows that the reset reached memory.
        var file = Stored();
        foreach (var s in new[] { S, file })
        {
            Assert.True(s.sfxEnabled && s.musicEnabled && s.hapticsEnabled && s.animationsEnabled && s.cameraMotionEnabled);
            Assert.False(s.reducedMotion || s.batterySaver || s.notificationsEnabled);
            Assert.Equal((0.7f, 0.85f, 1f), (s.musicVolume, s.sfxVolume, s.fxIntensity));
            Assert.Equal((ColorBlindMode.None, ThemeMode.Dark, "en"), (s.colorBlind, s.themeMode, s.language));
            Assert.Equal((41, false, true), (s.bootCount, s.cleanShutdown, s.notificationPermissionAsked));
        }

        Assert.True(ThemeTokens.IsDark);
        Assert.True(MotionPrefs.Animations);
        Assert.Equal("en", Localization.ActiveCode);
    }

    [Fact]
    public void The_language_picker_cycles_through_all_eleven_codes_and_wraps_and_an_unknown_code_starts_from_english()
    {
        S.language = "xx";
        OpenByTab();
        Assert.Equal("ENGLISH  (en)  ⟳", ButtonText("Row_Language"));
        var seen = new List<string>();
        // One tap per code makes a full round. The unknown code counts as English, the first
        // entry, so the taps give the second code through the last and then English again. The row
        // is found anew each time because a language change may replace it.
        for (var i = 0; i < Localization.AvailableCodes.Length; i++)
        {
            _p.B.Tap(_p.Reveal(Panel, "Row_Language").GetComponentInChildren<Button>()!.GameObject);
            _p.B.Step(2);
            seen.Add(S.language);
            Assert.Equal(S.language, Localization.ActiveCode);
        }

        Assert.Equal(Localization.AvailableCodes.Skip(1).Append("en"), seen);
        Assert.Equal("ENGLISH  (en)  ⟳", ButtonText("Row_Language"));
        _p.B.Seconds(0.6f);
        Assert.Equal("en", Stored().language);
    }

    [Fact]
    public void A_language_change_keeps_the_list_where_it_was()
    {
        OpenByTab();
        var button = _p.Reveal(Panel, "Row_Language").GetComponentInChildren<Button>()!.GameObject;
        var before = Panel.GameObject.GetComponentInChildren<ScrollRect>()!.Content!.AnchoredPosition.Y;
        // Guards the test itself: with the list at the top, a rebuild that lost the scroll
        // position would go unnoticed.
        Assert.True(before > 0, "the language row lies below the first screenful");
        _p.B.Tap(button);
        _p.B.Step(2);
        Assert.Equal("es", Localization.ActiveCode);
        Assert.Equal(before, Panel.GameObject.GetComponentInChildren<ScrollRect>()!.Content!.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_colour_blind_picker_wraps_from_monochrome_to_off_and_the_palette_follows()
    {
        S.colorBlind = ColorBlindMode.Tritanopia;
        OpenByTab();
        Assert.Equal("TRITAN.  ⟳", ButtonText("Row_ColorBlind"));
        // The same button object takes both taps, so the row has to outlive a change of palette,
        // unlike the dark mode row, which is rebuilt.
        var btn = _p.Reveal(Panel, "Row_ColorBlind").GetComponentInChildren<Button>()!.GameObject;
        _p.B.Tap(btn);
        Assert.Equal((ColorBlindMode.Monochrome, ColorBlindMode.Monochrome), (S.colorBlind, MotionPrefs.ColorBlind));
        _p.B.Tap(btn);
        Assert.Equal((ColorBlindMode.None, ColorBlindMode.None), (S.colorBlind, MotionPrefs.ColorBlind));
        Assert.Equal("OFF  ⟳", ButtonText("Row_ColorBlind"));
    }

    [Fact]
    public void The_dark_mode_switch_turns_the_theme_light_rebuilds_the_screen_and_saves()
    {
        var first = OpenByTab();
        var label = PrefsBed.Child(first.GameObject, "Toggle_DARK MODE");
        _p.B.Tap(label.GetComponentInChildren<IOSSwitch>()!.GameObject);
        Assert.False(ThemeTokens.IsDark);
        Assert.Equal(ThemeMode.Light, S.themeMode);
        // A different row object proves the rebuild, and the new switch must already read off, so
        // its state comes from the changed setting.
        Assert.NotSame(label, PrefsBed.Child(Panel.GameObject, "Toggle_DARK MODE"));
        Assert.False(PrefsBed.Child(Panel.GameObject, "Toggle_DARK MODE").GetComponentInChildren<IOSSwitch>()!.IsOn);
        _p.B.Seconds(0.6f);
        Assert.Equal(ThemeMode.Light, Stored().themeMode);
    }

    [Fact]
    public void Switching_notifications_on_records_the_permission_question_and_off_clears_the_schedule()
    {
        OpenByTab();
        _p.Reveal(Panel, "Toggle_Notifications");
        var sw = Panel.NotificationsSwitch!;
        _p.B.Tap(sw.GameObject);
        Assert.True(S.notificationsEnabled);
        Assert.True(S.notificationPermissionAsked);
        // Something must be waiting in the schedule before the switch goes off; otherwise the
        // empty list at the end would hold without any clearing.
        Ostrel.Game.Support.NotificationService.ScheduleLocal(Ostrel.Game.Support.NotificationKind.DailyLoginReminder, DateTime.UtcNow.AddDays(1), "t", "b");
        _p.B.Tap(sw.GameObject);
        Assert.False(S.notificationsEnabled);
        Assert.Empty(Ostrel.Game.Support.NotificationService.Scheduled);
    }

    [Fact]
    public void Replay_tutorial_clears_only_the_tour_flag_and_the_stack_to_home()
    {
        _p.Hub.Progression.tourCompleted = true;
        _p.Hub.Progression.tutorialCompleted = true;
        _p.Hub.Progression.totalWins = 5;
        OpenByTab();
        // A second settings screen deepens the stack, so ending with just the home screen shows
        // that the stack was cleared, not popped by one. The tutorial flag and the win count are
        // there to catch a reset that wipes too much.
        _p.R.Push("SettingsPanel");
        _p.TapNamed(Panel, "Link_REPLAY TUTORIAL");
        _p.B.Seconds(0.5f);
        Assert.False(_p.Hub.Progression.tourCompleted);
        Assert.True(_p.Hub.Progression.tutorialCompleted);
        Assert.Equal(5, _p.Hub.Progression.totalWins);
        Assert.Equal(["HomePanel"], _p.R.Stack.Select(s => s.GetType().Name));
    }
}
