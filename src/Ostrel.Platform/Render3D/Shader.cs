using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// A GLSL 330 program with its render state defaults. The source is one text with a header of
/// comment tags (the shader's name, queue, blend, depth write, cull) and two sections opened by
/// the lines "--- vertex" and "--- fragment"; a text without a vertex section gets the plain
/// vertex stage of the built-in shaders (position, uv and colour through "mvp"). Properties are the uniforms whose names start with
/// "_" (float, vec4, sampler2D); a texture "_X" may have a "_X_ST" vec4 holding scale and offset.
/// The pipeline sets "mvp" and "_Time" itself.
/// </summary>
public sealed partial class Shader
{
    /// <summary>Uniforms the pipeline fills; materials never own them.</summary>
    public const string TimeUniform = "_Time";

    private static readonly ConcurrentDictionary<string, Shader?> ByPath = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private static bool _scanned;
    private static string? _scannedRoot;

    private readonly Dictionary<string, ShaderPropertyKind> _properties = new(StringComparer.Ordinal);

    private Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        foreach (Match m in UniformRegex().Matches(vertexSource + "\n" + fragmentSource))
        {
            var id = m.Groups["name"].Value;
            if (id == TimeUniform || id.EndsWith("_ST", StringComparison.Ordinal)) continue;
            _properties[id] = m.Groups["type"].Value switch
            {
                "float" => ShaderPropertyKind.Float,
                "vec4" => ShaderPropertyKind.Vector,
                _ => ShaderPropertyKind.Texture,
            };
        }
    }

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public int RenderQueue { get; private init; } = Render3D.RenderQueue.Geometry;

    public BlendMode Blend { get; private init; } = BlendMode.Opaque;

    public bool ZWrite { get; private init; } = true;

    public CullMode Cull { get; private init; } = CullMode.Back;

    public IReadOnlyDictionary<string, ShaderPropertyKind> Properties => _properties;

    public bool HasProperty(string name) => name is not null && _properties.ContainsKey(name);

    public bool HasTextureTransform(string texture) =>
        VertexSource.Contains(texture + "_ST", StringComparison.Ordinal) || FragmentSource.Contains(texture + "_ST", StringComparison.Ordinal);

    /// <summary>Parses a shader text; null (with a warning) when the fragment section is missing or comes first.</summary>
    public static Shader? Parse(string source, string fallbackName)
    {
        ArgumentNullException.ThrowIfNull(source);
        var lines = source.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var vs = Array.FindIndex(lines, l => l.TrimEnd() == "--- vertex");
        var fs = Array.FindIndex(lines, l => l.TrimEnd() == "--- fragment");
        if (fs < 0 || fs < vs)
        {
            Log.Warning("[Shader] " + fallbackName + ": needs a \"--- fragment\" section, after the \"--- vertex\" one when there is one.");
            return null;
        }

        var header = string.Join('\n', lines[..(vs < 0 ? fs : vs)]);
        var vertex = vs < 0 ? BuiltinShaders.Vertex : string.Join('\n', lines[(vs + 1)..fs]);
        var fragment = string.Join('\n', lines[(fs + 1)..]);

        var name = fallbackName;
        var queue = Render3D.RenderQueue.Geometry;
        var blend = BlendMode.Opaque;
        var zwrite = true;
        var cull = CullMode.Back;
        foreach (Match m in TagRegex().Matches(header))
        {
            var value = m.Groups["value"].Value.Trim();
            switch (m.Groups["tag"].Value)
            {
                case "Shader": name = value.Trim('"'); break;
                case "Queue": queue = ParseQueue(value, queue); break;
                case "Blend": blend = Enum.TryParse<BlendMode>(value, true, out var b) ? b : blend; break;
                case "ZWrite": zwrite = !value.Equals("Off", StringComparison.OrdinalIgnoreCase); break;
                case "Cull": cull = Enum.TryParse<CullMode>(value, true, out var c) ? c : cull; break;
            }
        }

        return new Shader(name, vertex, fragment) { RenderQueue = queue, Blend = blend, ZWrite = zwrite, Cull = cull };
    }

    private static int ParseQueue(string value, int fallback)
    {
        if (int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) return n;
        return value switch
        {
            "Background" => Render3D.RenderQueue.Background,
            "Geometry" => Render3D.RenderQueue.Geometry,
            "AlphaTest" => Render3D.RenderQueue.AlphaTest,
            "Transparent" => Render3D.RenderQueue.Transparent,
            "Overlay" => Render3D.RenderQueue.Overlay,
            _ => fallback,
        };
    }

    /// <summary>A shader resource by path ("Shaders/OstrelUISparkle"), loaded once; null when missing or malformed.</summary>
    public static Shader? Load(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return ByPath.GetOrAdd(path, p =>
        {
            var file = Resources.Resolve(p, [".glsl", ".shader"]);
            if (file is null) return null;
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception ex)
            {
                Log.Warning("[Shader] " + p + ": " + ex.Message);
                return null;
            }

            var shader = Parse(text, Path.GetFileName(p));
            if (shader is not null) ByName.TryAdd(shader.Name, shader);
            return shader;
        });
    }

    /// <summary>
    /// A shader by its name ("Ostrel/UI Sparkle"): the built-in ones, then every shader shipped
    /// under "Shaders/"; null when none has that name.
    /// </summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (BuiltinShaders.Get(name) is { } builtin) return builtin;
        if (ByName.TryGetValue(name, out var s)) return s;
        ScanShipped();
        return ByName.TryGetValue(name, out s) ? s : null;
    }

    private static void ScanShipped()
    {
        var root = Resources.Root;
        if (_scanned && _scannedRoot == root) return;
        _scanned = true;
        _scannedRoot = root;
        var dir = Path.Combine(root, "Shaders");
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.glsl", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            Load(rel[..^".glsl".Length]);
        }
    }

    /// <summary>Forgets loaded shaders (a new host, or a test pointing at other resources).</summary>
    internal static void ResetCache()
    {
        ByPath.Clear();
        ByName.Clear();
        _scanned = false;
        _scannedRoot = null;
        BuiltinShaders.Reset();
    }

    internal static Shader Builtin(string source, string name) => Parse(source, name) ?? throw new InvalidOperationException("Built-in shader " + name + " does not parse.");

    public override string ToString() => Name;

    [GeneratedRegex(@"uniform\s+(?<type>float|vec4|sampler2D)\s+(?<name>_[A-Za-z0-9_]+)\s*;")]
    private static partial Regex UniformRegex();

    [GeneratedRegex(@"^\s*//\s*(?<tag>Shader|Queue|Blend|ZWrite|Cull)\s+(?<value>[^\n]+)$", RegexOptions.Multiline)]
    private static partial Regex TagRegex();
}
