/*
 * Lays out a fixed stack of labels and one button, placed as fractions of the panel's size. Build
 * does the whole job in one pass and keeps nothing in fields, so later changes to a label would
 * need a reference stored first. Motion comes from two components attached here, WordmarkIntro and
 * PrimaryCtaPulse. Control leaves through the button's callback, which calls Goto.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.App;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The cold-start screen: wordmark, tagline, one button on to the home screen, version footer.</summary>
public sealed class TitlePanel : PanelBase
{
    public override bool ShowsBackButton => false;

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        var centre = new Vector2(0.5f, 0.5f);

        var mark = UiBuilder.MakeText(Transform, "Wordmark", "OSTREL", 96, ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold | FontStyles.UpperCase);
        mark.AutoSize = true;
        mark.AutoSizeMin = 48;
        mark.AutoSizeMax = 180;
        mark.WordWrap = false;
        mark.CharacterSpacing = 12;
        mark.RaycastTarget = false;
        mark.GameObject.AddComponent<WordmarkIntro>();
        // The anchors span the parent's width, so -80 means 80 units narrower than the parent,
        // while 200 is a plain height. Auto-size then fits the single line into that box with a
        // font between 48 and 180.
        OverlayCanvas.Place(mark.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), centre, new Vector2(0, 140), new Vector2(-80, 200));

        var tag = UiBuilder.MakeText(Transform, "Tag", Localization.T("title_tagline", "A GALACTIC TCG\nCOLLECT · BUILD · DUEL"), 28, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Normal);
        tag.RaycastTarget = false;
        OverlayCanvas.Place(tag.RectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), centre, Vector2.Zero, new Vector2(-40, 100));

        var label = Localization.T("title_tap_to_continue", "TAP TO CONTINUE").ToUpper(CultureInfo.InvariantCulture);
        var cta = UiBuilder.MakeButton(Transform, label, () => Goto("HomePanel"), 32);
        var anchor = new Vector2(0.5f, 0.2f);
        OverlayCanvas.Place(RectTransform.Of(cta.GameObject), anchor, anchor, centre, Vector2.Zero, new Vector2(420, 80));
        OverlayCanvas.Shadow(cta.GameObject, ThemeTokens.E4, 16, ThemeTokens.ToxicGreenBright);
        // Added after the Shadow call, because the pulse works on the shadows it finds on its own
        // object.
        cta.GameObject.AddComponent<PrimaryCtaPulse>();

        // A translation must keep the {0}, or the version disappears from the footer.
        var foot = UiBuilder.MakeText(Transform, "Foot", string.Format(CultureInfo.InvariantCulture, Localization.T("title_footer", "v{0}  ·  early access"), DeviceInfo.AppVersion), 18, ThemeTokens.TextDim, TextAlignment.Middle, FontStyles.Normal);
        foot.RaycastTarget = false;
        OverlayCanvas.Place(foot.RectTransform, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(0, 24));
    }
}
