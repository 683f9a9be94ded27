using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// A shader with its property values and render state. Properties are set by name; a name the
/// shader does not declare is stored anyway but draws nothing (<see cref="HasProperty"/> tells).
/// Unset values read as: float 0, colour white, texture none (drawn as white), scale (1, 1),
/// offset (0, 0). Queue, blend, depth write and cull default to the shader's own.
/// "_ZWrite" is the depth-write switch as a number (0 or 1), for code written against it.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string ZWriteProperty = "_ZWrite";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureTransforms = new(StringComparer.Ordinal);
    private Shader _shader;
    private int? _queue;
    private BlendMode? _blend;
    private bool? _zwrite;
    private CullMode? _cull;

    public Material(Shader shader, string? name = null)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? shader.Name;
    }

    /// <summary>A copy of every value and switch of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureTransforms) _textureTransforms[kv.Key] = kv.Value;
        _queue = source._queue;
        _blend = source._blend;
        _zwrite = source._zwrite;
        _cull = source._cull;
    }

    public string Name { get; set; }

    /// <summary>Changing the shader keeps the values; the ones the new shader declares take effect.</summary>
    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The render queue; setting -1 goes back to the shader's queue.</summary>
    public int RenderQueue
    {
        get => _queue ?? _shader.RenderQueue;
        set => _queue = value < 0 ? null : value;
    }

    public BlendMode Blend
    {
        get => _blend ?? _shader.Blend;
        set => _blend = value;
    }

    public bool ZWrite
    {
        get => _zwrite ?? _shader.ZWrite;
        set => _zwrite = value;
    }

    public CullMode Cull
    {
        get => _cull ?? _shader.Cull;
        set => _cull = value;
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) => name == ZWriteProperty || _shader.HasProperty(name);

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == ZWriteProperty) _zwrite = value != 0;
        _floats[name] = value;
    }

    public float GetFloat(string name)
    {
        if (name == ZWriteProperty) return ZWrite ? 1 : 0;
        return _floats.TryGetValue(name, out var v) ? v : 0f;
    }

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = value;
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetVector(string name, Vector4 value) => SetColor(name, new Color(value.X, value.Y, value.Z, value.W));

    public Vector4 GetVector(string name)
    {
        var c = GetColor(name);
        return new Vector4(c.R, c.G, c.B, c.A);
    }

    public void SetTexture(string name, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        _textures[name] = texture;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureTransform(name);
        _textureTransforms[name] = new Vector4(scale.X, scale.Y, st.Z, st.W);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = GetTextureTransform(name);
        return new Vector2(st.X, st.Y);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureTransform(name);
        _textureTransforms[name] = new Vector4(st.X, st.Y, offset.X, offset.Y);
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = GetTextureTransform(name);
        return new Vector2(st.Z, st.W);
    }

    /// <summary>Scale in xy, offset in zw: what the shader's "_X_ST" uniform receives.</summary>
    public Vector4 GetTextureTransform(string name) => _textureTransforms.TryGetValue(name, out var st) ? st : new Vector4(1, 1, 0, 0);

    public override string ToString() => Name + " (" + _shader.Name + ")";
}
