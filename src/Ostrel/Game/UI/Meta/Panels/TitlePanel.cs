using System.Numerics;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The cold-start screen: the wordmark and a start button that moves on to the home screen.</summary>
public sealed class TitlePanel : PanelBase
{
    public override bool ShowsBackButton => false;

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        var mark = Wordmark.Make(Transform, new Vector2(0, 260));
        mark.GameObject.AddComponent<WordmarkIntro>();
        var tag = UiBuilder.MakeText(Transform, "Tagline", Localization.T("meta_subtitle", "Collectible card duels"), ThemeTokens.FontH3, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Normal);
        tag.CharacterSpacing = ThemeTokens.TrackingCaps;
        Wordmark.Centre(tag.RectTransform, new Vector2(0, 110), new Vector2(900, 60));
        var start = UiBuilder.MakeButton(Transform, Localization.T("title_start", "START"), () => Goto("HomePanel"), ThemeTokens.FontH1, ThemeTokens.OnAccent, ThemeTokens.ToxicGreen);
        Wordmark.Centre(RectTransform.Of(start.GameObject), new Vector2(0, -360), new Vector2(520, ThemeTokens.ButtonHeightHero));
        start.GameObject.AddComponent<PrimaryCtaPulse>();
    }
}
