/*
 * Supplies the plain building blocks of a card: a white texture, procedural sprites, the slab
 * mesh, simple colour materials and the card backs. The procedural sprite getters reuse a cached
 * sprite while it is alive and otherwise rebuild it through Procedural, which turns an alpha
 * function into a white texture, leaving the shape entirely in the alpha channel. The mesh is
 * built once and shared, while the material makers return a new material on each call. Card backs
 * are resolved by sleeve id, with the default back as the fallback.
 */
using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Cards;

/// <summary>The shared procedural sprites, the slab mesh, the slab materials and the card backs.</summary>
public static partial class CardFactory
{
    private static Texture? _whiteTexture;
    private static Sprite? _whiteSprite;
    private static Sprite? _circleSprite;
    private static Sprite? _glowFrameSprite;
    private static Sprite? _softGlowSprite;
    private static Sprite? _solidRoundedRectSprite;
    private static Sprite? _filledCircleSprite;
    private static Mesh? _slabMesh;
    private static Sprite? _defaultCardBack;
    private static Sprite? _sleeveBack;
    private static bool _sleeveLoaded;
    /// <summary>
    /// The id that _sleeveBack was resolved for; it counts only while _sleeveLoaded is set.
    /// </summary>
    private static string _sleeveId = " ";

    public static Texture GetWhiteTexture()
    {
        if (_whiteTexture is { IsLoaded: true }) return _whiteTexture;
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        _whiteTexture = Texture.FromPixels("WhitePixel", 4, 4, px);
        // The cached sprite refers to the texture being replaced, so it is dropped and
        // GetWhiteSprite builds one on the new texture.
        _whiteSprite = null;
        return _whiteTexture;
    }

    public static Sprite GetWhiteSprite()
    {
        if (_whiteSprite is { IsAlive: true }) return _whiteSprite;
        // Fetched before the sprite is assigned, because GetWhiteTexture can set _whiteSprite to
        // null.
        var tex = GetWhiteTexture();
        return _whiteSprite = new Sprite("WhiteSprite", tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>
    /// Alpha is 31.5 minus the distance from the centre, clamped: fully opaque up to 30.5 pixels
    /// out, then fading to 0 over the last pixel for a smooth edge.
    /// </summary>
    public static Sprite GetCircleSprite() => Alive(_circleSprite) ?? (_circleSprite = Procedural("CircleSprite", "CircleSprite", 64, 0, (x, y) => Clamp01(31.5f - Dist(x, y, 31.5f, 31.5f))));

    public static Sprite GetGlowFrameSprite() => Alive(_glowFrameSprite) ?? (_glowFrameSprite = Procedural("PlayableGlowFrameSprite", "PlayableGlowFrame", 32, 12, GlowFrameAlpha));

    public static Sprite GetSoftGlowSprite() => Alive(_softGlowSprite) ?? (_softGlowSprite = Procedural("PlayableHaloSprite", "PlayableHalo", 64, 0, (x, y) =>
    {
        // The distance as a fraction of the radius. Alpha peaks at 0.72 and reaches 0 at about
        // 0.41 towards the centre, which makes a ring; outwards it is still about 0.1 when the cut
        // at 1 ends it.
        var q = Dist(x, y, 31.5f, 31.5f) / 31.5f;
        return q >= 1 ? 0 : Clamp01(1 - 3.2f * MathF.Abs(q - 0.72f));
    }));

    public static Sprite GetSolidRoundedRectSprite() => Alive(_solidRoundedRectSprite) ?? (_solidRoundedRectSprite = Procedural("SolidRoundedRectSprite", "SolidRoundRect", 64, 12, (x, y) =>
    {
        // The centre of the corner arc on each axis, or -1 when the pixel is outside the corner
        // zones on that axis and so fully opaque. In a corner, pixel (4, 4) lies 11.3 from (12,
        // 12) and clamps to 1, (3, 4) lies 12.04 away and gets 0.46, and (0, 0) gets 0.
        var cx = x < 12 ? 12f : x > 51 ? 51f : -1;
        var cy = y < 12 ? 12f : y > 51 ? 51f : -1;
        if (cx < 0 || cy < 0) return 1;
        return Clamp01(12 - Dist(x, y, cx, cy) + 0.5f);
    }));

    /// <summary>
    /// Half a pixel smaller in radius than GetCircleSprite: opaque up to 30 pixels out and clear
    /// from 31.
    /// </summary>
    public static Sprite GetFilledCircleSprite() => Alive(_filledCircleSprite) ?? (_filledCircleSprite = Procedural("FilledCircleSprite", "FilledCircle", 64, 0, (x, y) => Clamp01(31 - Dist(x, y, 31.5f, 31.5f))));

    /// <summary>Alpha of the glow frame: a soft band peaking 6 pixels inside the outline.</summary>
    internal static float GlowFrameAlpha(int x, int y)
    {
        float d;
        // Here d is the depth inside the rounded outline. Beside the straight edges it is the
        // distance to the nearest side; in the corners it is 12 minus the distance from the arc
        // centre. Both give 3 at pixel (12, 3), so the band runs on without a step.
        var inX = x is >= 12 and <= 19;
        var inY = y is >= 12 and <= 19;
        if (inX || inY)
        {
            d = Math.Min(Math.Min(x, 31 - x), Math.Min(y, 31 - y));
        }
        else
        {
            var cx = x < 12 ? 12f : 19f;
            var cy = y < 12 ? 12f : 19f;
            d = 12 - Dist(x, y, cx, cy);
        }

        if (d < 0 || d >= 12) return 0;
        // Depth 6 gives the full 1, depth 3 gives 1 - 2.6 * 0.25 = 0.35, and below about 1.4 or
        // above about 10.6 the result clamps to 0.
        return Clamp01(1 - 2.6f * MathF.Abs(d / 12 - 0.5f));
    }

    /// <summary>
    /// Turns a sprite that is no longer alive into null, so that ?? in the getters rebuilds it.
    /// </summary>
    private static Sprite? Alive(Sprite? s) => s is { IsAlive: true } ? s : null;

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>A white square texture with the given alpha per pixel (stored truncated), as a whole-texture sprite.</summary>
    internal static Sprite Procedural(string spriteName, string textureName, int size, int border, Func<int, int, float> alpha)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var o = (y * size + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                // The function has to return 0 to 1, as nothing is clamped here before the cast;
                // 0.5 is stored as 127.
                px[o + 3] = (byte)(alpha(x, y) * 255);
            }
        }

        var tex = Texture.FromPixels(textureName, size, size, px);
        return new Sprite(spriteName, tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(border, border, border, border));
    }

    /// <summary>The rounded 0.6 x 0.84 x 0.02 slab all cards share: 138 vertices, 272 triangles, no texture coordinates.</summary>
    public static Mesh GetRoundedSlabMesh()
    {
        if (_slabMesh is not null) return _slabMesh;
        // Limits the radius to half the 0.6 width; beyond that the arc centres would pass the
        // middle and the outline would cross itself.
        var r = MathF.Min(SlabCornerRadius, 0.3f);
        var outline = new Vector2[68];
        Span<Vector2> centres = [new(0.3f - r, r - 0.42f), new(0.3f - r, 0.42f - r), new(r - 0.3f, 0.42f - r), new(r - 0.3f, r - 0.42f)];
        Span<float> starts = [-90, 0, 90, 180];
        // Each corner adds 17 points in steps of 5.625 degrees, counter-clockwise from the bottom
        // right, 68 in all. The first, at -90 degrees, is (0.3 - r, -0.42) on the bottom edge; the
        // seventeenth, at 0 degrees, is (0.3, r - 0.42) on the right edge. Straight edges arise by
        // joining one arc's end to the next arc's start.
        for (var c = 0; c < 4; c++)
        {
            for (var i = 0; i < 17; i++)
            {
                var a = (starts[c] + i * 90f / 16f) * MathF.PI / 180f;
                outline[c * 17 + i] = centres[c] + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }

        var verts = new Vector3[138];
        // Vertex 0 is the centre of the face at z = -0.01 and 1 to 68 its rim; 69 is the centre of
        // the other face and 70 to 137 its rim. The index arithmetic below depends on this layout.
        verts[0] = new Vector3(0, 0, -0.01f);
        for (var j = 0; j < 68; j++) verts[1 + j] = new Vector3(outline[j], -0.01f);
        verts[69] = new Vector3(0, 0, 0.01f);
        for (var j = 0; j < 68; j++) verts[70 + j] = new Vector3(outline[j], 0.01f);
        var tris = new int[816];
        var k = 0;
        for (var j = 0; j < 68; j++)
        {
            // The remainder closes the loop: point 67 is joined to point 0.
            var next = (j + 1) % 68;
            int fj = 1 + j, fn = 1 + next, bj = 70 + j, bn = 70 + next;
            // Each outline point adds one triangle per face and two for the side wall, 12 indices,
            // so 68 points fill the 816. The two faces list their rim points in opposite order so
            // that they point away from each other.
            tris[k++] = 0; tris[k++] = fn; tris[k++] = fj;
            tris[k++] = 69; tris[k++] = bj; tris[k++] = bn;
            tris[k++] = fj; tris[k++] = fn; tris[k++] = bn;
            tris[k++] = fj; tris[k++] = bn; tris[k++] = bj;
        }

        var mesh = new Mesh("RoundedSlab");
        mesh.Set(verts, tris);
        // Normals and bounds are computed from the geometry, so Set has to come first.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return _slabMesh = mesh;
    }

    /// <summary>An unlit colour material drawing both faces; the lit material when no unlit shader exists.</summary>
    public static Material MakeUnlitMaterial(string name, Color baseColor)
    {
        var shader = Shader.Find(BuiltinShaders.UnlitColor);
        // MakeLitMaterial does not call back here, so the fallback cannot loop.
        if (shader is null) return MakeLitMaterial(name, baseColor);
        var m = new Material(shader, name) { Color = baseColor };
        if (m.HasProperty("_BaseColor")) m.SetColor("_BaseColor", baseColor);
        if (m.HasProperty("_Cull")) m.SetFloat("_Cull", 0);
        m.Cull = CullMode.Off;
        return m;
    }

    /// <summary>The lit material; the game ships no lit shader, so the unlit colour shader stands in.</summary>
    public static Material MakeLitMaterial(string name, Color baseColor)
    {
        var shader = Shader.Find("Ostrel/Lit") ?? Shader.Find(BuiltinShaders.UnlitColor)!;
        var m = new Material(shader, name) { Color = baseColor };
        if (m.HasProperty("_BaseColor")) m.SetColor("_BaseColor", baseColor);
        if (m.HasProperty("_Metallic")) m.SetFloat("_Metallic", 0.05f);
        if (m.HasProperty("_Smoothness")) m.SetFloat("_Smoothness", 0.4f);
        if (m.HasProperty("_Cull")) m.SetFloat("_Cull", 0);
        m.Cull = CullMode.Off;
        return m;
    }

    /// <summary>"Frames/card_back" as a sprite over the whole texture; a failed lookup is tried again next time.</summary>
    public static Sprite? LoadDefaultCardBackSprite()
    {
        if (_defaultCardBack is { IsAlive: true }) return _defaultCardBack;
        var tex = Resources.LoadTexture("Frames/card_back");
        if (tex is null) return null;
        return _defaultCardBack = WholeSprite("card_back", tex);
    }

    /// <summary>The texture of the default back "Frames/card_back", cached with its sprite; null when missing.</summary>
    public static Texture? LoadDefaultCardBackTexture() => LoadDefaultCardBackSprite()?.Texture;

    /// <summary>The card back for the equipped sleeve. No cosmetics are equipped yet, so this is the default back.</summary>
    public static Sprite? LoadCardBackSprite() => LoadCardBackSprite(null, false);

    public static Texture? LoadCardBackTexture() => LoadCardBackSprite()?.Texture;

    /// <summary>The back for a sleeve id: the sleeve card's art when owned, else the default back.</summary>
    internal static Sprite? LoadCardBackSprite(string? equippedSleeve, bool owned)
    {
        // A null id and a sleeve that is not owned both become the empty id, so they share one
        // cached result and skip the card database.
        var id = equippedSleeve ?? string.Empty;
        if (id.Length > 0 && !owned) id = string.Empty;
        // Only the last id is remembered: going from one sleeve to another and back resolves the
        // first again.
        if (_sleeveLoaded && id == _sleeveId) return _sleeveBack;
        _sleeveId = id;
        _sleeveBack = null;
        _sleeveLoaded = true;
        if (id.Length > 0)
        {
            var so = CardDatabase.Load()?.GetSO(id);
            if (so is not null)
            {
                // Has to run before the art fields are read below. A texture is preferred and
                // wrapped whole; a ready sprite is used as it is.
                CardArtMap.EnsureCardArt(so);
                if (so.artTexture is Texture t) _sleeveBack = WholeSprite("Sleeve_" + id, t);
                else if (so.art is Sprite s) _sleeveBack = s;
            }
        }

        // Still null here when there is no sleeve, no such card, or a card with neither kind of
        // art.
        _sleeveBack ??= LoadDefaultCardBackSprite();

        return _sleeveBack;
    }

    private static Sprite WholeSprite(string name, Texture tex) => new(name, tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f);
}
