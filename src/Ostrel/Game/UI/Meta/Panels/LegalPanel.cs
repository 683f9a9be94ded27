using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>
/// The shared page of the legal screens: a title, headings and paragraphs in one
/// scrolling column, the screen's own buttons and a BACK button at the end.
/// </summary>
public abstract class LegalPanel : PanelBase
{
    /// <summary>The width a paragraph is measured at.</summary>
    public const float ParagraphWidth = 1000;

    protected static string T(string key, string english) => Localization.T(key, english);

    protected abstract string TitleKey { get; }

    protected abstract string TitleFallback { get; }

    protected abstract IReadOnlyList<(string Heading, string Body)> Content { get; }

    /// <summary>Buttons of this screen that come before BACK.</summary>
    protected virtual void AddButtons(Transform list) { }

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Localization.T(TitleKey, TitleFallback).ToUpper(CultureInfo.InvariantCulture), Back);
        var list = UiBuilder.MakeScrollList(MakeBody().Transform, new RectOffset(40, 40, 24, 24), 24).Transform;
        foreach (var (heading, body) in Content)
        {
            BuildHeading(list, heading);
            BuildParagraph(list, body);
        }

        AddButtons(list);
        Button(list, Localization.T("menu_back", "BACK"), Back, null);
    }

    private GameObject MakeBody()
    {
        var body = UiBuilder.MakePanel(Transform, "Body");
        body.GetComponent<RectTransform>()!.OffsetMax = new Vector2(0, -80);
        return body;
    }

    private static void BuildHeading(Transform parent, string text)
    {
        var t = UiBuilder.MakeText(parent, "Heading", text, 28, ThemeTokens.ToxicGreen, TextAlignment.TopLeft, FontStyles.Bold);
        t.RaycastTarget = false;
        t.RectTransform.SizeDelta = new Vector2(0, 36);
    }

    private static void BuildParagraph(Transform parent, string text)
    {
        var t = UiBuilder.MakeText(parent, "P", text, 23, ThemeTokens.TextSecondary, TextAlignment.TopLeft, FontStyles.Normal);
        t.RaycastTarget = false;
        t.RectTransform.SizeDelta = new Vector2(0, ParagraphHeight(t.GetPreferredHeight(ParagraphWidth)));
    }

    /// <summary>A paragraph's height: its text's height at the measuring width plus 8, never under 80.</summary>
    public static float ParagraphHeight(float textHeight) => MathF.Max(80, textHeight + 8);

    protected static Button Button(Transform parent, string label, Action action, Ostrel.Platform.Render.Color? labelColour)
    {
        var b = UiBuilder.MakeButton(parent, label.ToUpper(CultureInfo.InvariantCulture), action, 28, labelColour);
        RectTransform.Of(b.GameObject).SizeDelta = new Vector2(0, 80);
        return b;
    }
}
