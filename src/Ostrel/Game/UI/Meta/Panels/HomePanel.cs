using System.Numerics;
using Ostrel.Game.State;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The home screen under the bottom bar: the wordmark, the PLAY tile into a duel, the profile and the theme switch.</summary>
public sealed class HomePanel : PanelBase
{
    public override bool ShowsBottomNav => true;

    public override string? BottomNavTab => "Home";

    public IOSSwitch? ThemeSwitch { get; private set; }

    public override void OnShown() => StartSequence(Ostrel.Game.Tutorial.OnboardingTour.ShowFromHome());

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        var mark = Wordmark.Make(Transform, new Vector2(0, 600), 130);
        mark.GameObject.AddComponent<WordmarkGlitchIntro>();
        var play = UiBuilder.MakeTile(Transform, Localization.T("home_play", "PLAY"), Localization.T("home_play_sub", "Duel a training bot"), SceneRouter.LoadDuelScene, ThemeTokens.ToxicGreen, UiBuilder.TileSize.Hero, "▶");
        Wordmark.Centre(RectTransform.Of(play.GameObject), new Vector2(0, 120), new Vector2(900, 260));
        var profile = UiBuilder.MakeTile(Transform, Localization.T("home_profile", "PROFILE"), Localization.T("home_profile_sub", "Avatar, stats and achievements"), () => Goto("ProfilePanel"), ThemeTokens.Cyan, UiBuilder.TileSize.Standard, "◉");
        Wordmark.Centre(RectTransform.Of(profile.GameObject), new Vector2(0, -140), new Vector2(900, 120));
        BuildThemeRow();
    }

    private void BuildThemeRow()
    {
        var row = UiBuilder.MakeRect(Transform, "ThemeRow", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -330), new Vector2(900, 96));
        var img = row.AddComponent<Image>();
        img.Color = ThemeTokens.Surface;
        RoundedRect.Apply(img, ThemeTokens.RadiusLg);
        var label = UiBuilder.MakeText(row.Transform, "Label", Localization.T("settings_dark_theme", "DARK THEME"), ThemeTokens.FontH3, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold);
        label.CharacterSpacing = 4;
        label.RaycastTarget = false;
        var lrt = label.RectTransform;
        lrt.Stretch();
        lrt.OffsetMin = new Vector2(32, 0);
        lrt.OffsetMax = new Vector2(-200, 0);
        ThemeSwitch = IOSSwitch.Create(row.Transform, 120, 64, ThemeTokens.IsDark);
        var srt = RectTransform.Of(ThemeSwitch.GameObject);
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new Vector2(1, 0.5f);
        srt.AnchoredPosition = new Vector2(-32, 0);
        ThemeSwitch.OnValueChanged = dark => SetTheme(dark ? ThemeMode.Dark : ThemeMode.Light);
    }

    /// <summary>Stores and applies the theme and rebuilds the stack, this screen and its switch included.</summary>
    public void SetTheme(ThemeMode mode)
    {
        var hub = GameStateHub.Instance;
        if (hub?.Settings is { } s)
        {
            s.themeMode = mode;
            hub.SaveNow("SettingsState");
        }

        ThemeTokens.SetMode(mode);
        Router?.RebuildForTheme();
    }
}
