/*
 * Builds a single canvas that shows the UI toolkit's widgets with sample content, for checking
 * them by eye in each theme and language. Start calls Build, which records the theme mode and
 * language code it builds for, destroys the previous canvas and makes a new one. Update compares
 * those two records with the live values and calls Build again when either differs, so a theme or
 * language switch needs no event. Build lays out a left and a right column, and the private
 * helpers supply the columns, rows, fixed boxes and shrunken views that the widgets go into.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Galleries;

/// <summary>Developer screen: every widget maker on one page, rebuilt on theme or language change.</summary>
public sealed class WidgetGallery : Component
{
    /// <summary>
    /// The canvas object of the latest build, null until the first one. It owns the whole page, so
    /// destroying it removes every widget at once.
    /// </summary>
    private GameObject? _root;
    /// <summary>
    /// The language code of the latest build, compared in Update together with _builtMode.
    /// </summary>
    private string _builtFor = string.Empty;

    /// <summary>
    /// Picks sample text by language code. Hebrew gives a right-to-left line and Japanese a line
    /// without spaces between words, so both test layout as well as glyphs; any other code falls
    /// back to English.
    /// </summary>
    public static string Sample(string code) => code switch
    {
        "he" => "שלום עולם — קלפים",
        "ja" => "こんにちは、カードの世界",
        _ => "The quick brown fox",
    };

    /// <summary>A line mixing the language's words with a percentage, a Latin name and a bracketed number.</summary>
    public static string MixedSample(string code) => code switch
    {
        "he" => "ניצחונות 55% מול Ada (דרגה 3)",
        _ => "Wins 55% against Ada (rank 3)",
    };

    protected override void Start() => Build();

    private ThemeMode _builtMode;

    protected override void Update()
    {
        // Compared field by field: building a key string here would allocate every frame.
        if (_builtMode != ThemeTokens.Mode || !string.Equals(_builtFor, Localization.ActiveCode, StringComparison.Ordinal)) Build();
    }

    /// <summary>
    /// Can be called at any time after the component is attached, since it replaces the whole page
    /// and keeps nothing from the old one. State held by the widgets, such as typed text or a
    /// flipped switch, is lost on a rebuild.
    /// </summary>
    public void Build()
    {
        // Both records are written before any widget is made, so the next Update finds them equal
        // to the live values. Without them the page would be rebuilt every frame.
        _builtMode = ThemeTokens.Mode;
        _builtFor = Localization.ActiveCode;
        // Destroyed at once rather than later, so the old canvas and the new one, which share a
        // name and a parent, do not exist side by side.
        if (_root is not null) GameObject.DestroyImmediate(_root);
        var canvas = Canvas.Create("GalleryCanvas", 0, Transform);
        canvas.GameObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        _root = canvas.GameObject;
        var page = canvas.Transform;
        UiBuilder.MakeBackground(page, ThemeTokens.OffBlack);
        // The plain header takes the top 80 units; the hero header sits below it, then the two columns.
        UiBuilder.MakeHeader(page, "HEADER", null);
        var hero = UiBuilder.MakeHeroHeader(page, "GALLERY", Sample(Localization.ActiveCode), null);
        // Moved down by 80, the plain header's height. With a height of 200 the hero header ends
        // 280 units from the top, 10 above the columns, whose top inset is 290.
        hero.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -80);
        hero.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 200);

        // The anchors split the page at half its width: this column spans 0 to 0.5 and the right
        // one 0.5 to 1.
        var left = Column(page, "Left", 0, 0.5f);
        UiBuilder.MakeSectionHeader(left, "BUTTONS", null, Sample(Localization.ActiveCode));
        var row = Row(left, "Row_Buttons", 96);
        UiBuilder.MakeButton(row, "PLAY", null, 32, ThemeTokens.OnAccent, ThemeTokens.ToxicGreen).GameObject.AddComponent<PrimaryCtaPulse>();
        var disabled = UiBuilder.MakeButton(row, "OFF", null, 32);
        disabled.Interactable = false;
        // The row leaves its children's sizes alone, so this explicit size is the one the button
        // keeps.
        RectTransform.Of(disabled.GameObject).SizeDelta = new Vector2(140, 80);
        var longRow = Row(left, "Row_Long", 88);
        // A long label at a large font size, to show how a button copes with text that may not
        // fit.
        UiBuilder.MakeButton(longRow, "A very long button label", null, 40);

        UiBuilder.MakeSectionHeader(left, "CHIPS");
        var chips = Row(left, "Row_Chips", 64);
        UiBuilder.MakeChip(chips, "ALL", ThemeTokens.ToxicGreen, true, null);
        UiBuilder.MakeChip(chips, "RED", ThemeTokens.Danger, false, null);
        UiBuilder.MakeCurrencyPill(chips, "◆", ThemeTokens.Warning, null).Text = "12,450";

        UiBuilder.MakeSectionHeader(left, "ICONS");
        var icons = Row(left, "Row_Icons", 96);
        // The empty handlers give the icon buttons something to call without leaving the page.
        UiBuilder.MakeIconButton(icons, "▶", () => { }, null, 80);
        UiBuilder.MakeIconButton(icons, "⚡", () => { }, ThemeTokens.Warning, 80);
        UiBuilder.MakeIconButton(icons, "◐", () => { }, ThemeTokens.Cyan, 80);
        UiBuilder.MakeBackButton(icons, null, ThemeTokens.ToxicGreen);

        UiBuilder.MakeSectionHeader(left, "TEXT");
        // Runs through bold, italic, colour, alpha, size and a tag name that means nothing, to
        // show how the parser treats each. The language sample at the end puts the same markup
        // next to another script.
        var text = UiBuilder.MakeText(left, "RichText", "<b>Bold</b> <i>italic</i> <color=#FF6B6B>red</color> <alpha=#80>faded</alpha> <size=150%>big</size> <unknown> " + Sample(Localization.ActiveCode), 26, null, TextAlignment.TopLeft);
        text.RectTransform.SizeDelta = new Vector2(0, 120);
        var card = UiBuilder.MakeText(left, "CardFont", "ORBITRON 1234", 36, ThemeTokens.ToxicGreen);
        // Falls back to the font the label already has when the card font is not found, so the
        // line is still drawn.
        card.Font = FontLibrary.Get(GameFonts.Card) ?? card.Font;
        card.RectTransform.SizeDelta = new Vector2(0, 52);
        Input(left);

        UiBuilder.MakeSectionHeader(left, "CONTROLS");
        var controls = Row(left, "Row_Controls", 140);
        IOSSwitch.Create(controls, 84, 56, true);
        IOSSwitch.Create(controls, 84, 56, false);
        var avatarBox = Box(controls, "AvatarBox", 130, 130);
        AvatarView.Build(avatarBox, null, 120, "K", -1);
        // The two bars sit in one box, 14 above and 14 below its middle line. Their centres are 28
        // apart and each is 18 high, which leaves a gap of 10 and uses 46 of the box's 60 units.
        var bars = Box(left, "Bars", 0, 60);
        var bar = ProgressBar.Create(bars, 480, 18);
        RectTransform.Of(bar.GameObject).AnchoredPosition = new Vector2(0, 14);
        // Set without animation, so the bar shows its final fill from the first frame after a
        // rebuild.
        bar.SetValueImmediate(0.62f);
        var bar2 = ProgressBar.Create(bars, 480, 18, ThemeTokens.Warning);
        RectTransform.Of(bar2.GameObject).AnchoredPosition = new Vector2(0, -14);
        bar2.SetValueImmediate(0.3f);
        UiBuilder.MakeStatRow(left, "Win rate", "55%", ThemeTokens.ToxicGreen, "Wins per duel");
        UiBuilder.MakeStatRow(left, "Duels", "1,204");
        // Last in the column, so the widgets above keep their places.
        var mixed = UiBuilder.MakeText(left, "MixedText", MixedSample(Localization.ActiveCode), 26);
        mixed.RectTransform.SizeDelta = new Vector2(0, 40);

        var right = Column(page, "Right", 0.5f, 1);
        UiBuilder.MakeSectionHeader(right, "TILES");
        UiBuilder.MakeTile(right, "HERO", "Hero tile with shimmer", null, null, UiBuilder.TileSize.Hero);
        UiBuilder.MakeTile(right, "RANKED", "Standard tile", null, ThemeTokens.Cyan);
        UiBuilder.MakeTile(right, "LOBBY", "", null, ThemeTokens.Warning, UiBuilder.TileSize.Compact);
        var squares = Row(right, "Row_Squares", 200);
        // Row has just added this layout group, so the lookup finds it. The two settings below
        // override Row's defaults for this row alone, so the three square tiles share its width
        // instead of keeping their own.
        var h = squares.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        h.ChildControlWidth = true;
        h.ChildForceExpandWidth = true;
        UiBuilder.MakeTile(squares, "PLAY", "", null, null, UiBuilder.TileSize.Square, "▶");
        UiBuilder.MakeTile(squares, "BOTS", "", null, ThemeTokens.Warning, UiBuilder.TileSize.Square, "⚡");
        UiBuilder.MakeTile(squares, "ME", "", null, ThemeTokens.Cyan, UiBuilder.TileSize.Square, "◐");

        UiBuilder.MakeSectionHeader(right, "LISTS");
        var lists = Row(right, "Row_Lists", 220);
        // The list box and the grid box are both as high as their row, 220. Side by side with the
        // row's spacing they take 240 + 16 + 240 = 496 units of width.
        var listBox = Box(lists, "ListBox", 240, 220);
        var content = UiBuilder.MakeScrollList(listBox, new RectOffset(8, 8, 8, 8), 8);
        UiBuilder.MakeListRow(content.Transform, 56, ThemeTokens.Cyan, () => { });
        UiBuilder.MakeListRow(content.Transform, 56);
        UiBuilder.MakeSkeletonRow(content.Transform, 0);
        var gridBox = Box(lists, "GridBox", 240, 220);
        var grid = UiBuilder.MakeScrollGrid(gridBox, 3, 1.4f, new RectOffset(8, 8, 8, 8), 8);
        // Alternating accents make neighbouring cells easy to tell apart: even indexes are red,
        // odd ones green.
        for (var i = 0; i < 6; i++) UiBuilder.MakeListRow(grid.Transform, 60, i % 2 == 0 ? ThemeTokens.Danger : ThemeTokens.ToxicGreen);

        UiBuilder.MakeSectionHeader(right, "STATES");
        var states = Row(right, "Row_States", 220);
        // Views meant for a large area are built at full size and shrunk to 0.34, so two of them
        // fit in one row.
        Scaled(states, "EmptyBox", 0.34f, p => UiBuilder.MakeEmptyState(p, "No decks yet", "Build one to start", "BUILD", () => { }, "∅"));
        Scaled(states, "ErrorBox", 0.34f, p => UiBuilder.MakeErrorState(p, "Offline", "Check the network", () => { }, "RETRY"));
        var loadBox = Box(right, "LoadBox", 0, 110);
        UiBuilder.MakeLoading(loadBox, "LOADING");
        var skelBox = Box(right, "SkeletonBox", 0, 200);
        UiBuilder.MakeSkeletonList(skelBox, 2);

        UiBuilder.MakeBackArrow(page, null);
    }

    /// <summary>One of the two columns under the headers, stacking its widgets from the top.</summary>
    private static Transform Column(Transform page, string name, float from, float to)
    {
        // Anchored over the full height between the two width fractions, so the column follows the
        // canvas when it is resized.
        var go = UiBuilder.MakeRect(page, name, new Vector2(from, 0), new Vector2(to, 1), Vector2.Zero, Vector2.Zero);
        var rt = go.GetComponent<RectTransform>()!;
        // Insets from the anchored area: 24 on the left and 150 at the bottom here, then 12 on the
        // right and 290 at the top, which clears both headers.
        rt.OffsetMin = new Vector2(24, 150);
        rt.OffsetMax = new Vector2(-12, -290);
        var v = go.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.ChildForceExpandHeight = false;
        // The column does not set its children's heights, so whatever is added must bring its own
        // through SizeDelta. That is why rows, boxes and text labels are given one.
        v.ChildControlHeight = false;
        v.ChildAlignment = TextAnchor.UpperCenter;
        return go.Transform;
    }

    /// <summary>
    /// A plain holder of a fixed size for widgets that fill or centre on their parent. Boxes placed
    /// straight in a column pass a width of 0, boxes in a row a real width, because Row does not
    /// control it.
    /// </summary>
    private static Transform Box(Transform parent, string name, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(w, h);
        return go.Transform;
    }

    /// <summary>A large view shown shrunk into a row cell.</summary>
    private static void Scaled(Transform row, string name, float scale, Func<Transform, GameObject> make)
    {
        var box = Box(row, name, 240, 220);
        // The inner rectangle is enlarged by the inverse of the scale, so after shrinking it
        // matches the box again. At 0.34 it is about 706 by 647 units, which scales back to 240 by
        // 220.
        var inner = UiBuilder.MakeRect(box, "Inner", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240 / scale, 220 / scale));
        inner.GetComponent<RectTransform>()!.LocalScale = new Vector3(scale, scale, 1);
        make(inner.Transform);
    }

    /// <summary>
    /// Assembles a text field by hand from a rounded background, a text label and a placeholder.
    /// The labels come first because the field is given references to both.
    /// </summary>
    private static void Input(Transform parent)
    {
        var go = new GameObject("Input", parent);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(0, 64);
        var bg = go.AddComponent<Image>();
        bg.Color = ThemeTokens.SurfaceDeep;
        RoundedRect.Apply(bg, 16);
        var text = UiBuilder.MakeText(go.Transform, "Text", "", 26, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(20, 0);
        text.RectTransform.OffsetMax = new Vector2(-20, 0);
        text.WordWrap = false;
        // Neither label takes the pointer, so a press lands on the background image, which is on
        // the same object as the input field.
        text.RaycastTarget = false;
        var ph = UiBuilder.MakeText(go.Transform, "Placeholder", "Player name…", 26, ThemeTokens.TextDim, TextAlignment.MiddleLeft);
        ph.RectTransform.Stretch();
        ph.RectTransform.OffsetMin = new Vector2(20, 0);
        ph.RectTransform.OffsetMax = new Vector2(-20, 0);
        ph.RaycastTarget = false;
        var field = go.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        field.CharacterLimit = 16;
        field.CaretColor = ThemeTokens.ToxicGreen;
        field.Colors = UiBuilder.MultiplierBlock(ThemeTokens.ToxicGreen);
    }

    /// <summary>
    /// A horizontal strip of a given height whose children keep their own sizes, packed from the
    /// left with 16 units between them. A caller that wants stretched children changes the layout
    /// group afterwards, as the square tiles do.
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
    /// Changes the mode and nothing else. A gallery that is running notices the difference in its
    /// next Update and rebuilds itself.
    /// </summary>
    public static void SetTheme(bool dark) => ThemeTokens.SetMode(dark ? ThemeMode.Dark : ThemeMode.Light);
}
