/*
 * Builds the large pressable tiles of the menus in four sizes. The two shorter MakeTile overloads
 * fill in defaults and end in the full one, which takes its measurements from SpecOf, sets up the
 * image, button and effects, and then places the texts by size. A glyph appears only on Square, a
 * subtitle on Hero or Standard, a chevron only on Compact and a shimmer only on Hero.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

public static partial class UiBuilder
{
    /// <summary>
    /// Hero and Square are the ends of the range check in MakeTile, so a new value outside them is
    /// treated as Standard until that check changes. A new size also needs its own arm in SpecOf.
    /// </summary>
    public enum TileSize
    {
        Hero = 0,
        Standard = 1,
        Compact = 2,
        Square = 3,
    }

    /// <summary>The numbers of each tile size; any unknown size is a Standard tile.</summary>
    internal readonly record struct TileSpec(float Height, float Radius, float TitleSize, float TitleSpacing, float Lift, float Depth, ThemeTokens.Elevation Elevation, float SubSize);

    /// <summary>
    /// A SubSize of 0 marks the sizes that show no subtitle.
    /// </summary>
    internal static TileSpec SpecOf(TileSize size) => size switch
    {
        TileSize.Hero => new(260, 32, 72, 4, 8, 12, ThemeTokens.E4, 23),
        TileSize.Compact => new(88, 16, 28, 0, 3, 5, ThemeTokens.E1, 0),
        TileSize.Square => new(200, 24, 32, 2, 6, 10, ThemeTokens.E3, 0),
        _ => new(120, 24, 44, 0, 5, 8, ThemeTokens.E2, 18),
    };

    public static Button MakeTile(Transform parent, string label, string subtitle, Action? action, Color? accent = null) =>
        MakeTile(parent, label, subtitle, action, accent, TileSize.Standard, string.Empty);

    public static Button MakeTile(Transform parent, string label, string subtitle, Action? action, Color? accent, TileSize size) =>
        MakeTile(parent, label, subtitle, action, accent, size, string.Empty);

    public static Button MakeTile(Transform parent, string label, string subtitle, Action? action, Color? accent, TileSize size, string glyph)
    {
        // The fallback in SpecOf is not enough, because the layout below tests size itself: a
        // value such as 7 would get Standard numbers but no subtitle.
        if (size is < TileSize.Hero or > TileSize.Square) size = TileSize.Standard;
        var spec = SpecOf(size);
        var a = accent ?? ThemeTokens.ToxicGreen;
        label ??= string.Empty;
        subtitle ??= string.Empty;
        glyph ??= string.Empty;

        var go = Make(parent, "Tile_" + label);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(420, spec.Height);
        var le = go.AddComponent<LayoutElement>();
        le.PreferredHeight = spec.Height;
        le.MinHeight = spec.Height;
        le.FlexibleHeight = 0;
        // A Square prefers 200 by 200, but may narrow to 120 or widen into spare room while its
        // height stays fixed.
        if (size == TileSize.Square)
        {
            le.PreferredWidth = spec.Height;
            le.MinWidth = 120;
            le.FlexibleWidth = 1;
        }

        var img = go.AddComponent<Image>();
        img.Color = ThemeTokens.OffBlack;
        RoundedRect.Apply(img, spec.Radius);
        var btn = go.AddComponent<Button>();
        btn.TargetGraphic = img;
        btn.Navigation = false;
        btn.Colors = MultiplierBlock(a);
        // Added ahead of the action and without a condition, so a tile with no action still gives
        // the click cue.
        btn.OnClick.AddListener(ClickCue);
        if (action is not null) btn.OnClick.AddListener(action);

        go.AddComponent<ButtonPressFeedback>();
        go.AddComponent<HoverLift>().LiftDistance = spec.Lift;
        Shadow(go, spec.Elevation, spec.Radius);
        if (size == TileSize.Hero) go.AddComponent<TileShimmer>();

        // The final fill, replacing the plain OffBlack set earlier: the accent is mixed in at 16%
        // in the dark theme and 6% in the light one.
        img.Color = Lerp(ThemeTokens.OffBlack, a, ThemeTokens.IsDark ? 0.16f : 0.06f);
        var bevel = go.AddComponent<Bevel3D>();
        bevel.Depth = spec.Depth;
        // Comes after Depth is set, so the bevel is applied with this size's value.
        bevel.Apply();

        var square = size == TileSize.Square;
        // A glyph passed for another size is ignored.
        var hasGlyph = square && glyph.Length > 0;
        if (hasGlyph)
        {
            var g = Label(go.Transform, "Glyph", glyph, 52.8f, a, TextAlignment.Middle, FontStyles.Bold);
            var grt = g.RectTransform;
            // The glyph has the upper 58% of the tile and the title the lower 42%: 116 and 84 of
            // 200, before insets. The title's anchors below use the same 0.42, so change both
            // together.
            grt.AnchorMin = new Vector2(0, 0.42f);
            grt.AnchorMax = Vector2.One;
            Insets(grt, 4, 0, 4, 8);
            g.WordWrap = false;
            g.Overflow = TextOverflowMode.Overflow;
        }

        var title = Label(go.Transform, "Title", label, spec.TitleSize, ThemeTokens.TextPrimary, square ? TextAlignment.Middle : TextAlignment.MiddleLeft, FontStyles.Bold);
        title.CharacterSpacing = spec.TitleSpacing;
        var trt = title.RectTransform;
        // The pattern groups the two sizes before && applies, so Hero needs subtitle text just as
        // Standard does.
        var showSub = size is TileSize.Hero or TileSize.Standard && subtitle.Length > 0;
        if (hasGlyph)
        {
            trt.AnchorMin = Vector2.Zero;
            trt.AnchorMax = new Vector2(1, 0.42f);
            Insets(trt, 4, 8, 4, 0);
        }
        else if (square)
        {
            Insets(trt, 4, 0, 4, 0);
        }
        else if (size == TileSize.Compact)
        {
            // The wider right inset leaves room for the chevron, which sits 16 from the right
            // edge.
            Insets(trt, 24, 0, 52, 0);
        }
        else if (showSub)
        {
            // The title takes the top half and the subtitle the bottom half; both use 0.5 as the
            // dividing line.
            trt.AnchorMin = new Vector2(0, 0.5f);
            trt.AnchorMax = Vector2.One;
            Insets(trt, 24, 0, 24, 8);
        }
        else
        {
            Insets(trt, 24, 0, 24, 0);
        }

        // Long titles in these sizes shrink as far as 16, and only then end in an ellipsis.
        if (size is TileSize.Compact or TileSize.Square)
        {
            title.AutoSize = true;
            title.AutoSizeMin = 16;
            title.AutoSizeMax = spec.TitleSize;
            title.Overflow = TextOverflowMode.Ellipsis;
        }

        if (showSub)
        {
            var sub = Label(go.Transform, "Sub", subtitle, spec.SubSize, ThemeTokens.TextSecondary, TextAlignment.TopLeft, FontStyles.Normal);
            var srt = sub.RectTransform;
            srt.AnchorMin = Vector2.Zero;
            srt.AnchorMax = new Vector2(1, 0.5f);
            Insets(srt, 24, 8, 24, 0);
        }

        if (size == TileSize.Compact)
        {
            var chev = MakeText(go.Transform, "Chev", "›", 36, ThemeTokens.TextSecondary, TextAlignment.MiddleRight, FontStyles.Normal);
            chev.RaycastTarget = false;
            var crt = chev.RectTransform;
            crt.AnchorMin = new Vector2(1, 0);
            crt.AnchorMax = Vector2.One;
            crt.Pivot = new Vector2(1, 0.5f);
            crt.AnchoredPosition = new Vector2(-16, 0);
            // The anchors span the tile's height, so a height of 0 here means exactly as tall as
            // the tile.
            crt.SizeDelta = new Vector2(40, 0);
        }

        return btn;
    }
}
