/*
 * Builds the materials and textures behind the foil look of rare and epic cards, each on first
 * request, and keeps the shared ones in static fields. A material getter finds its shader, creates
 * the material, then sets textures and numbers only where the shader has the property. The noise
 * pixels can be drawn early on the thread pool by PrefetchFoilNoise; the texture getter that needs
 * them later collects the result, waiting if it is not ready. Calling WarmFoilMaterials some time
 * after the prefetch therefore leaves mostly the uploads to the calling thread. ResetStatics
 * empties these caches, so the next request starts over.
 */
using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render3D;

namespace Ostrel.Game.UI.Cards;

/// <summary>The foil shaders, the five shared rarity materials, the per-card foil-lines material and their textures.</summary>
public static partial class CardFactory
{
    private static Shader? _frameFoilShader;
    private static Shader? _rareHoloShader;
    private static Shader? _sparkleShader;
    private static Texture? _foilPattern;
    private static Texture? _foilBorder;
    /// <summary>
    /// Set once the border lookup has run, so a missing border texture is not searched for again
    /// until ResetStatics.
    /// </summary>
    private static bool _foilBorderTried;
    private static Texture? _glitterGrain;
    private static Texture? _sparkleTexture;
    private static Texture? _foilShardsTexture;
    private static Material? _rareHolo;
    private static Material? _epicHolo;
    private static Material? _epicFrameFoil;
    private static Material? _epicSparkle;
    private static Material? _epicFoilShards;
    /// <summary>
    /// Buffers being drawn ahead of use; null when no drawing was started or when TakeNoise has
    /// already collected the result.
    /// </summary>
    private static Task<byte[]>? _glitterPixels;
    private static Task<byte[]>? _sparklePixels;
    private static Task<byte[]>? _shardsPixels;

    /// <summary>
    /// The arguments are pairs of a resource path and a shader name, so their count has to be even.
    /// Within a pair the path is tried before the name, and the first hit ends the search.
    /// </summary>
    private static Shader? FindShader(params string[] chain)
    {
        for (var i = 0; i < chain.Length; i += 2)
        {
            var s = Shader.Load(chain[i]) ?? Shader.Find(chain[i + 1]);
            if (s is not null) return s;
        }

        return null;
    }

    /// <summary>
    /// The card frame shader is tried by path and by name before the UI frame foil gets its turn.
    /// Only a hit is stored by ??=, so a null result is looked up again at the next use.
    /// </summary>
    private static Shader? FrameFoilShader => _frameFoilShader ??= FindShader("Shaders/card_frame_shader", "Ostrel/card_frame_shader", "Shaders/OstrelUIFrameFoil", "Ostrel/UI Frame Foil");

    /// <summary>
    /// Leaves out the card frame shader, so rare and epic materials can end up on different
    /// shaders.
    /// </summary>
    private static Shader? RareHoloShader => _rareHoloShader ??= FindShader("Shaders/OstrelUIFrameFoil", "Ostrel/UI Frame Foil");

    private static Shader? SparkleShader => _sparkleShader ??= FindShader("Shaders/OstrelUISparkle", "Ostrel/UI Sparkle");

    public static Material? GetRareHoloMaterial()
    {
        if (_rareHolo is not null) return _rareHolo;
        // A missing shader gives null without caching anything, so a later call can still succeed.
        // The other material getters work the same way.
        if (RareHoloShader is not { } shader) return null;
        var m = _rareHolo = new Material(shader, "M_RareHolo");
        SetTextureIfPresent(m, "_GrainTex", GetGlitterGrainTexture());
        SetFloatIfPresent(m, "_WhiteThreshold", 0.68f);
        SetFloatIfPresent(m, "_Intensity", 0.62f);
        SetFloatIfPresent(m, "_BandScale", 11f);
        SetFloatIfPresent(m, "_Speed", 0.85f);
        SetFloatIfPresent(m, "_RainbowStrength", 0.7f);
        SetFloatIfPresent(m, "_GrainStrength", 0.55f);
        SetFloatIfPresent(m, "_GrainTiling", 6.5f);
        return m;
    }

    /// <summary>
    /// Runs on the same shader as GetEpicFrameFoilMaterial, but sets no _BorderMask and holds
    /// _PatternStrength and _FrameBoost at 0, where the frame material uses 0.85 and 2.4.
    /// </summary>
    public static Material? GetEpicHoloMaterial()
    {
        if (_epicHolo is not null) return _epicHolo;
        if (FrameFoilShader is not { } shader) return null;
        var m = _epicHolo = new Material(shader, "M_EpicHolo");
        SetFoilPattern(m);
        SetTextureIfPresent(m, "_GrainTex", GetGlitterGrainTexture());
        SetFloatIfPresent(m, "_FoilIntensity", 0.4f);
        SetFloatIfPresent(m, "_LineMix", 0f);
        SetFloatIfPresent(m, "_PatternStrength", 0f);
        SetFloatIfPresent(m, "_FrameBoost", 0f);
        SetFloatIfPresent(m, "_RainbowStrength", 0.92f);
        SetFloatIfPresent(m, "_GrainStrength", 0.5f);
        SetFloatIfPresent(m, "_GrainTiling", 7.5f);
        SetFloatIfPresent(m, "_SurfaceShine", 0.16f);
        return m;
    }

    public static Material? GetEpicFrameFoilMaterial()
    {
        if (_epicFrameFoil is not null) return _epicFrameFoil;
        if (FrameFoilShader is not { } shader) return null;
        var m = _epicFrameFoil = new Material(shader, "M_EpicFrameFoil");
        SetFoilPattern(m);
        SetTextureIfPresent(m, "_BorderMask", LoadFoilBorderTexture());
        SetTextureIfPresent(m, "_GrainTex", GetGlitterGrainTexture());
        SetFloatIfPresent(m, "_FoilIntensity", 0.5f);
        SetFloatIfPresent(m, "_LineMix", 0f);
        SetFloatIfPresent(m, "_PatternStrength", 0.85f);
        SetFloatIfPresent(m, "_FrameBoost", 2.4f);
        SetFloatIfPresent(m, "_RainbowStrength", 0.92f);
        SetFloatIfPresent(m, "_GrainStrength", 0.7f);
        SetFloatIfPresent(m, "_GrainTiling", 8f);
        SetFloatIfPresent(m, "_SurfaceShine", 0.06f);
        return m;
    }

    public static Material? GetEpicSparkleMaterial()
    {
        if (_epicSparkle is not null) return _epicSparkle;
        if (SparkleShader is not { } shader) return null;
        var m = _epicSparkle = new Material(shader, "M_EpicSparkle");
        SetTextureIfPresent(m, "_MainTex", GetSparkleTexture());
        SetFloatIfPresent(m, "_Intensity", 0.45f);
        SetFloatIfPresent(m, "_Threshold", 0.66f);
        SetFloatIfPresent(m, "_ParallaxStrength", 0.22f);
        SetFloatIfPresent(m, "_Tiling", 1.8f);
        return m;
    }

    /// <summary>
    /// Reuses the sparkle shader with another texture; what sets the two looks apart is that
    /// texture and the numbers, such as a _Threshold of 0.45 against 0.66 and a _ParallaxStrength
    /// of 0.55 against 0.22.
    /// </summary>
    public static Material? GetEpicFoilShardsMaterial()
    {
        if (_epicFoilShards is not null) return _epicFoilShards;
        if (SparkleShader is not { } shader) return null;
        var m = _epicFoilShards = new Material(shader, "M_EpicFoilShards");
        SetTextureIfPresent(m, "_MainTex", GetFoilShardsTexture());
        SetFloatIfPresent(m, "_Intensity", 0.3f);
        SetFloatIfPresent(m, "_Threshold", 0.45f);
        SetFloatIfPresent(m, "_ParallaxStrength", 0.55f);
        SetFloatIfPresent(m, "_Tiling", 1f);
        return m;
    }

    /// <summary>A new frame-foil material for one card's foil lines; none without a frame-foil shader.</summary>
    private static Material? CreateFoilLinesMaterial()
    {
        // Not cached, unlike the shared materials: each call hands the caller its own instance, so
        // changing a property for one card leaves the others alone. The textures set on it are
        // still the shared ones.
        if (FrameFoilShader is not { } shader) return null;
        var m = new Material(shader, "M_FoilLinesOverlay");
        SetFoilPattern(m);
        SetTextureIfPresent(m, "_BorderMask", LoadFoilBorderTexture());
        SetTextureIfPresent(m, "_GrainTex", GetGlitterGrainTexture());
        SetFloatIfPresent(m, "_FoilIntensity", 0.88f);
        SetFloatIfPresent(m, "_LineMix", 0f);
        SetFloatIfPresent(m, "_LineTiling", 34f);
        SetFloatIfPresent(m, "_PatternStrength", 0.9f);
        SetFloatIfPresent(m, "_FrameBoost", 2.45f);
        SetFloatIfPresent(m, "_RainbowStrength", 0.9f);
        SetFloatIfPresent(m, "_SurfaceShine", 0.62f);
        SetFloatIfPresent(m, "_GrainStrength", 0.85f);
        SetFloatIfPresent(m, "_GrainTiling", 7f);
        return m;
    }

    private static void SetFoilPattern(Material m)
    {
        // Checked before loading, so a shader without _FoilTex does not cause the pattern to be
        // loaded or drawn for nothing.
        if (!m.HasProperty("_FoilTex")) return;
        var tex = LoadFoilPatternTexture();
        m.SetTexture("_FoilTex", tex);
        m.SetTextureScale("_FoilTex", new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Properties the shader lacks are skipped, because the same settings are written whichever
    /// shader of the chain was found.
    /// </summary>
    private static void SetFloatIfPresent(Material? m, string name, float value)
    {
        if (m is not null && m.HasProperty(name)) m.SetFloat(name, value);
    }

    private static void SetTextureIfPresent(Material m, string name, Texture? tex)
    {
        // With a null texture the property keeps what the shader gives it by default.
        if (tex is not null && m.HasProperty(name)) m.SetTexture(name, tex);
    }

    /// <summary>"Frames/foil_pattern", else thin diagonal stripes 8 pixels apart.</summary>
    private static Texture LoadFoilPatternTexture()
    {
        if (_foilPattern is { IsLoaded: true }) return _foilPattern;
        var shipped = Resources.LoadTexture("Frames/foil_pattern");
        if (shipped is not null) return _foilPattern = shipped;
        // The drawn pattern is cached in the same field as the shipped one, so the file is not
        // looked up again while this texture stays loaded.
        return _foilPattern = Texture.FromPixels("foil_pattern_runtime", 128, 128, FoilPatternPixels());
    }

    /// <summary>
    /// The sum x + y is constant along a diagonal, so its remainder by 8 picks the stripe value: 0
    /// gives the core 230, 1 and 7 the softer edges at 70, the rest 0. Pixel (3, 5) sums to 8 and
    /// is core; (3, 6) sums to 9 and is edge. Since 128 is a multiple of 8, the stripes join up
    /// when the texture repeats.
    /// </summary>
    internal static byte[] FoilPatternPixels()
    {
        var px = new byte[128 * 128 * 4];
        for (var y = 0; y < 128; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                var k = (x + y) % 8;
                var v = k == 0 ? (byte)230 : k is 1 or 7 ? (byte)70 : (byte)0;
                var o = (y * 128 + x) * 4;
                // Alpha gets the same value as the colour, so the gaps between stripes are fully
                // transparent as well as black.
                px[o] = px[o + 1] = px[o + 2] = px[o + 3] = v;
            }
        }

        return px;
    }

    private static Texture? LoadFoilBorderTexture()
    {
        // The second condition lets a null through as a final answer: after one failed lookup,
        // callers get null at once.
        if (_foilBorder is { IsLoaded: true } || _foilBorderTried) return _foilBorder;
        _foilBorderTried = true;
        return _foilBorder = Resources.LoadTexture("Frames/foil_border");
    }

    /// <summary>
    /// A texture that is no longer loaded is made again under the same name. The pixels come from
    /// the prefetch if one is pending, else they are drawn during this call.
    /// </summary>
    public static Texture GetGlitterGrainTexture() =>
        _glitterGrain is { IsLoaded: true } ? _glitterGrain : _glitterGrain = Texture.FromPixels("glitter_grain_runtime", 256, 256, TakeNoise(ref _glitterPixels, GlitterPixels));

    public static Texture GetSparkleTexture() =>
        _sparkleTexture is { IsLoaded: true } ? _sparkleTexture : _sparkleTexture = Texture.FromPixels("sparkle_runtime", 256, 256, TakeNoise(ref _sparklePixels, SparklePixels));

    public static Texture GetFoilShardsTexture() =>
        _foilShardsTexture is { IsLoaded: true } ? _foilShardsTexture : _foilShardsTexture = Texture.FromPixels("foil_shards_runtime", 256, 256, TakeNoise(ref _shardsPixels, ShardsPixels));

    /// <summary>
    /// Starts drawing the three noise textures on the thread pool, so the first rare or epic card
    /// shown later only uploads them. Textures already made are not drawn again.
    /// </summary>
    public static void PrefetchFoilNoise()
    {
        // Because of ??=, a second call while a task is running or waiting to be collected starts
        // no second drawing. Only the pixel arrays are made on the pool; Texture.FromPixels runs
        // later, on the thread that asks for the texture.
        if (_glitterGrain is not { IsLoaded: true }) _glitterPixels ??= Task.Run(GlitterPixels);
        if (_sparkleTexture is not { IsLoaded: true }) _sparklePixels ??= Task.Run(SparklePixels);
        if (_foilShardsTexture is not { IsLoaded: true }) _shardsPixels ??= Task.Run(ShardsPixels);
    }

    /// <summary>Makes the shared rare and epic materials (and uploads their noise) ahead of the first such card.</summary>
    public static void WarmFoilMaterials()
    {
        // The return values are dropped because each getter stores its own result; one whose
        // shader is missing simply adds nothing.
        GetRareHoloMaterial();
        GetEpicHoloMaterial();
        GetEpicFrameFoilMaterial();
        GetEpicSparkleMaterial();
        GetEpicFoilShardsMaterial();
    }

    private static byte[] GlitterPixels() => FoilNoise.GlitterGrain(24599);

    private static byte[] SparklePixels() => FoilNoise.Sparkle(12345);

    private static byte[] ShardsPixels() => FoilNoise.FoilShards(61457);

    /// <summary>
    /// Hands over the prefetched pixels once, or draws them on the calling thread when nothing was
    /// started. GetResult blocks until a running task ends and rethrows the drawing's own
    /// exception, not an AggregateException.
    /// </summary>
    private static byte[] TakeNoise(ref Task<byte[]>? started, Func<byte[]> draw)
    {
        var task = started;
        // Cleared before the wait, so the field does not keep the large array alive after the
        // upload and a failed task is not met again on the next call.
        started = null;
        return task is not null ? task.GetAwaiter().GetResult() : draw();
    }

    /// <summary>Forgets the shared sprites, foil shaders, textures and materials and the slab mesh (engine start).</summary>
    internal static void ResetStatics()
    {
        _whiteTexture = null;
        _whiteSprite = null;
        _circleSprite = _glowFrameSprite = _softGlowSprite = null;
        _frameFoilShader = _rareHoloShader = _sparkleShader = null;
        _foilPattern = _foilBorder = _glitterGrain = _sparkleTexture = _foilShardsTexture = null;
        // Without this, the border getter would go on returning the null stored just above and
        // never load the texture again.
        _foilBorderTried = false;
        // A drawing still running is not cancelled; its result is merely no longer reachable from
        // here.
        _glitterPixels = _sparklePixels = _shardsPixels = null;
        _rareHolo = _epicHolo = _epicFrameFoil = _epicSparkle = _epicFoilShards = null;
        _slabMesh = null;
        _defaultCardBack = _sleeveBack = null;
        // Were the flag left set, LoadCardBackSprite would return the cleared back for an
        // unchanged sleeve id.
        _sleeveLoaded = false;
    }
}
