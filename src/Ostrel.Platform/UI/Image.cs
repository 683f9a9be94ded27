/*
 * Builds the mesh for one sprite or flat colour inside the rectangle passed to OnPopulateMesh,
 * which picks a path by image type and fill method. Each path works in fractions of the sprite
 * from 0 to 1 and turns them into texture coordinates through UvAt, so the same code also serves
 * an image with no sprite. The layout members report the sprite's size in canvas units and share
 * UnitsPerPixel with slicing, so the pixel multiplier affects both.
 */
using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.UI;

/// <summary>
/// Draws a sprite (or plain colour): stretched, 9-sliced (borders shrink when the rectangle is
/// smaller than they are), or filled by an amount; simple images may keep the sprite's aspect.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;
    private FillMethod _fillMethod;
    private bool _preserveAspect;
    private float _ppuMultiplier = 1f;

    /// <summary>
    /// A new sprite can change the preferred size as well as the mesh, so more than the vertices is
    /// marked dirty.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetAllDirty(); } } }

    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }

    /// <summary>
    /// Clamped before the comparison, so setting 1.5 on a full image counts as no change and keeps
    /// the mesh.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { var v = Math.Clamp(value, 0f, 1f); if (v != _fillAmount) { _fillAmount = v; SetVerticesDirty(); } } }

    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }

    /// <summary>Horizontal: 0 fills from the left, 1 from the right; vertical: 0 from the bottom, 1 from the top.</summary>
    public int FillOrigin { get; set; }

    public bool FillCenter { get; set; } = true;

    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    /// <summary>Scales the sprite's pixels per unit for slicing (larger means thinner borders).</summary>
    public float PixelsPerUnitMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Canvas units per sprite pixel (reference 100 pixels per unit).</summary>
    private float UnitsPerPixel => _sprite is null ? 1f : 100f / (_sprite.PixelsPerUnit * _ppuMultiplier);

    protected override void OnPopulateMesh(UiMesh mesh, UiRect rect)
    {
        mesh.BeginSegment(_sprite?.Texture, MeshStyle.Plain);
        var c = Color;
        switch (_type)
        {
            // A sliced image whose sprite is missing or has no border fails this guard and is
            // drawn by the default case as one quad.
            case ImageType.Sliced when _sprite is not null && _sprite.HasBorder:
                Sliced(mesh, rect, c);
                break;
            case ImageType.Filled:
                Filled(mesh, rect, c);
                break;
            default:
                var r = _preserveAspect ? AspectRect(rect) : rect;
                mesh.AddQuad(r.Min, r.Max, UvAt(0, 0), UvAt(1, 1), c);
                break;
        }
    }

    private Vector2 UvAt(float fx, float fy) => _sprite is null ? new Vector2(fx, 1 - fy) : _sprite.Uv(fx, fy);

    /// <summary>
    /// Gives the largest rectangle of the sprite's proportions that fits, sharing the spare space
    /// by the pivot. A 200x100 sprite in a 100x100 rectangle becomes 100x50; pivot Y 0.5 leaves 25
    /// below it, pivot Y 0 leaves none.
    /// </summary>
    private UiRect AspectRect(UiRect rect)
    {
        // Both heights are divisors below, so a zero height keeps the full rectangle.
        if (_sprite is null || _sprite.Rect.Height <= 0 || rect.Height <= 0) return rect;
        var spriteAspect = _sprite.Rect.Width / _sprite.Rect.Height;
        var rectAspect = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteAspect > rectAspect)
        {
            var h = rect.Width / spriteAspect;
            return new UiRect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }

        var w = rect.Height * spriteAspect;
        return new UiRect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    private void Sliced(UiMesh mesh, UiRect rect, Color c)
    {
        // Cannot be null here: the only call sits behind the sprite check in OnPopulateMesh.
        var s = _sprite!;
        var k = UnitsPerPixel;
        float l = s.Border.X * k, b = s.Border.Y * k, r = s.Border.Z * k, t = s.Border.W * k;
        // Borders wider than the rectangle shrink in proportion: 30 and 10 in a width of 20 become
        // 15 and 5, which leaves no middle column.
        if (l + r > rect.Width && l + r > 0) { var f = rect.Width / (l + r); l *= f; r *= f; }
        if (b + t > rect.Height && b + t > 0) { var f = rect.Height / (b + t); b *= f; t *= f; }
        Span<float> xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + b, rect.YMax - t, rect.YMax];
        var w = s.Rect.Width;
        var h = s.Rect.Height;
        // The texture cuts stay at the sprite's own border pixels whatever size the borders are
        // drawn, so shrunken corners are scaled, not cropped.
        Span<float> us = [0, s.Border.X / w, 1 - s.Border.Z / w, 1];
        Span<float> vs = [0, s.Border.Y / h, 1 - s.Border.W / h, 1];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                // Skips empty cells, such as a column with a zero border or a centre squeezed out
                // by shrunken borders.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), UvAt(us[x], vs[y]), UvAt(us[x + 1], vs[y + 1]), c);
            }
        }
    }

    private void Filled(UiMesh mesh, UiRect rect, Color c)
    {
        var a = _fillAmount;
        if (a <= 0) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                // Rectangle and texture are cut by the same fraction, so the sprite is revealed,
                // not squeezed: 0.25 of a 200-wide image draws 50 units showing the sprite's left
                // quarter.
                if (FillOrigin == 0) mesh.AddQuad(rect.Min, new Vector2(rect.X + rect.Width * a, rect.YMax), UvAt(0, 0), UvAt(a, 1), c);
                else mesh.AddQuad(new Vector2(rect.XMax - rect.Width * a, rect.Y), rect.Max, UvAt(1 - a, 0), UvAt(1, 1), c);
                break;
            case FillMethod.Vertical:
                if (FillOrigin == 0) mesh.AddQuad(rect.Min, new Vector2(rect.XMax, rect.Y + rect.Height * a), UvAt(0, 0), UvAt(1, a), c);
                else mesh.AddQuad(new Vector2(rect.X, rect.YMax - rect.Height * a), rect.Max, UvAt(0, 1 - a), UvAt(1, 1), c);
                break;
            default:
                Radial(mesh, rect, c, a);
                break;
        }
    }

    private void Radial(UiMesh mesh, UiRect rect, Color c, float amount)
    {
        // Clockwise from the top, a fan of steps, each corner point pushed out to the rectangle.
        var steps = Math.Max(2, (int)MathF.Ceiling(amount * 64));
        // Every triangle of the fan shares this vertex.
        var centre = mesh.AddVertex(rect.Center, UvAt(0.5f, 0.5f), c);
        var prev = -1;
        for (var i = 0; i <= steps; i++)
        {
            // Starts at the top and subtracts, hence clockwise. An amount of 0.25 takes 16 steps
            // and ends at angle 0, straight right.
            var ang = MathF.PI / 2 - amount * 2 * MathF.PI * i / steps;
            var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            // Dividing by the larger component moves the point from the unit circle to a square's
            // edge: at 45 degrees (0.71, 0.71) becomes (1, 1), the rectangle's top right corner.
            var scale = 1f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
            var f = new Vector2(0.5f + dir.X * scale * 0.5f, 0.5f + dir.Y * scale * 0.5f);
            var p = new Vector2(rect.X + f.X * rect.Width, rect.Y + f.Y * rect.Height);
            var v = mesh.AddVertex(p, UvAt(f.X, f.Y), c);
            // The first point has no predecessor, so triangles start with the second.
            if (prev >= 0) mesh.AddTriangle(centre, prev, v);
            prev = v;
        }
    }

    // A sliced image stretches to any size, so it asks for no minimum; its borders only say how
    // the corners are drawn (a pill's radius-999 corners would otherwise demand 1998 units).
    public float MinWidth => 0;

    public float MinHeight => 0;

    /// <summary>
    /// A sprite 64 pixels wide at 50 pixels per unit and multiplier 1 asks for 128 canvas units.
    /// </summary>
    public float PreferredWidth => _sprite is null ? 0 : _sprite.Rect.Width * UnitsPerPixel;

    public float PreferredHeight => _sprite is null ? 0 : _sprite.Rect.Height * UnitsPerPixel;

    public float FlexibleWidth => -1;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        RectTransform.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) * UnitsPerPixel;
    }
}
