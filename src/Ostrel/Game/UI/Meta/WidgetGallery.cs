/*
 * Builds one page that shows the output of the shared widget makers side by side, so that a theme
 * or language can be checked by eye. Start builds the page, and Update then compares the current
 * theme and language with those of the last build and calls Build again when they differ. Build
 * throws away the old canvas and creates the whole tree anew, so nothing set on a widget by hand
 * outlives a rebuild. Row supplies the horizontal strips that Build fills with buttons, chips and
 * icons.
 */
using System.Numerics;
using Ostrel.Game.State;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>Developer screen: every widget maker on one page, rebuilt on theme or language change.</summary>
public sealed class WidgetGallery : Component
{
    private GameObject? _root;
    private string _builtFor = string.Empty;

    /// <summary>
    /// The match is on the exact code, so "he" gives right-to-left text, while a longer form such
    /// as "he-IL" falls through to the English line.
    /// </summary>
    public static string Sample(string code) => code switch
    {
        "he" => "שלום עולם — קלפים",
        "ja" => "こんにちは、カードの世界",
        _ => "The quick brown fox",
    };

    protected override void Start() => Build();

    protected override void Update()
    {
        // Polling a joined key catches a change of either part: going from mode Dark with "he" to
        // Dark with "ja" alters the text after the slash and triggers one rebuild.
        var key = ThemeTokens.Mode + "/" + Localization.ActiveCode;
        if (key != _builtFor) Build();
    }

    public void Build()
    {
        // The key is stored before any widget is made, so if a maker throws, Update does not retry
        // the build each frame.
        _builtFor = ThemeTokens.Mode + "/" + Localization.ActiveCode;
        // Immediate destruction removes the old canvas before the new one is created, so two
        // galleries never overlap for a frame.
        if (_root is not null) GameObject.DestroyImmediate(_root);
        var canvas = Canvas.Create("GalleryCanvas", 0, Transform);
        canvas.GameObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        _root = canvas.GameObject;
        var page = canvas.Transform;
        UiBuilder.MakeBackground(page, ThemeTokens.OffBlack);
        UiBuilder.MakeHeroHeader(page, "GALLERY", Sample(Localization.ActiveCode), null);

        var body = UiBuilder.MakeRect(page, "Body", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -120), new Vector2(-48, -400));
        var v = body.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 16;
        v.ChildForceExpandHeight = false;
        // Children keep the heights they set themselves, such as 96 for the button row and 120 for
        // the rich text.
        v.ChildControlHeight = false;
        v.ChildAlignment = TextAnchor.UpperCenter;

        UiBuilder.MakeSectionHeader(body.Transform, "BUTTONS", null, Sample(Localization.ActiveCode));
        var row = Row(body.Transform, "Row_Buttons", 96);
        UiBuilder.MakeButton(row, "PLAY", null, 32, ThemeTokens.OnAccent, ThemeTokens.ToxicGreen);
        UiBuilder.MakeButton(row, "A very long button label", null, 40);
        var disabled = UiBuilder.MakeButton(row, "OFF", null, 32);
        disabled.Interactable = false;

        UiBuilder.MakeSectionHeader(body.Transform, "CHIPS");
        var chips = Row(body.Transform, "Row_Chips", 72);
        UiBuilder.MakeChip(chips, "ALL", ThemeTokens.ToxicGreen, true, null);
        UiBuilder.MakeChip(chips, "RED", ThemeTokens.Danger, false, null);
        UiBuilder.MakeChip(chips, "CYAN", ThemeTokens.Cyan, false, null);
        UiBuilder.MakeCurrencyPill(chips, "◆", ThemeTokens.Warning, null).Text = "12,450";

        UiBuilder.MakeSectionHeader(body.Transform, "ICONS");
        var icons = Row(body.Transform, "Row_Icons", 100);
        UiBuilder.MakeIconButton(icons, "▶", () => { }, null, 88);
        UiBuilder.MakeIconButton(icons, "⚡", () => { }, ThemeTokens.Warning, 88);
        UiBuilder.MakeIconButton(icons, "◐", () => { }, ThemeTokens.Cyan, 88);
        UiBuilder.MakeBackButton(icons, null, ThemeTokens.ToxicGreen);

        UiBuilder.MakeSectionHeader(body.Transform, "TEXT");
        // Mixes supported-looking tags with an unknown one and text in the active language, so
        // that one label exercises the tag parser and the font together.
        var text = UiBuilder.MakeText(body.Transform, "RichText", "<b>Bold</b> <i>italic</i> <color=#FF6B6B>red</color> <alpha=#80>faded</alpha> <size=150%>big</size> <unknown> " + Sample(Localization.ActiveCode), 28);
        text.RectTransform.SizeDelta = new Vector2(0, 120);
        text.Alignment = TextAlignment.TopLeft;
        var card = UiBuilder.MakeText(body.Transform, "CardFont", "ORBITRON 1234", 40, ThemeTokens.ToxicGreen);
        // If the card font can't be found, the label keeps the font it was made with.
        card.Font = FontLibrary.Get(GameFonts.Card) ?? card.Font;
        card.RectTransform.SizeDelta = new Vector2(0, 60);

        // The header and arrow hang from the page, not the body, which keeps them out of the
        // vertical layout.
        UiBuilder.MakeHeader(page, "HEADER", null);
        UiBuilder.MakeBackArrow(page, null);
    }

    /// <summary>
    /// Only the height is set here; the layout group neither resizes nor stretches the children, so
    /// they keep their own sizes and line up from the left 16 apart.
    /// </summary>
    private static Transform Row(Transform parent, string name, float height)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(0, height);
        var h = go.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 16;
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        return go.Transform;
    }

    /// <summary>
    /// Changes only the mode; a running gallery notices in its next Update and rebuilds itself.
    /// </summary>
    public static void SetTheme(bool dark) => ThemeTokens.SetMode(dark ? ThemeMode.Dark : ThemeMode.Light);
}
