/*
 * Builds four unlit shaders from embedded GLSL and serves them by name. The first Get runs Build,
 * which joins a comment-style header to a fragment stage and passes the text to Shader.Builtin;
 * later calls reuse the same dictionary until Reset drops it. Gate guards that dictionary.
 */
namespace Ostrel.Platform.Render3D;

/// <summary>The unlit shaders every build has, without any resource: colour, texture, alpha-blended texture and additive.</summary>
public static class BuiltinShaders
{
    public const string UnlitColor = "Ostrel/Unlit Color";
    public const string UnlitTexture = "Ostrel/Unlit Texture";
    public const string UnlitTransparent = "Ostrel/Unlit Transparent";
    public const string Additive = "Ostrel/Additive";

    /// <summary>The plain vertex stage (position, uv, colour through the model-view-projection) of every shader text without its own.</summary>
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string ColorFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = _Color * fragColor; }
        """;

    /// <summary>
    /// The _ST uniform scales uv by xy, then shifts it by zw: v = 0.25 with scale 2 and offset 0.25
    /// gives 0.75, sampled at 0.25 after the flip.
    /// </summary>
    private const string TextureFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            // Images are uploaded top row first; v grows upwards in our meshes.
            vec2 uv = fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            finalColor = texture(_MainTex, vec2(uv.x, 1.0 - uv.y)) * _Color * fragColor;
        }
        """;

    private static readonly object Gate = new();
    private static Dictionary<string, Shader>? _shaders;

    /// <summary>
    /// Returns null for an unknown name; the match is case-sensitive.
    /// </summary>
    internal static Shader? Get(string name)
    {
        lock (Gate)
        {
            _shaders ??= Build();
            return _shaders.TryGetValue(name, out var s) ? s : null;
        }
    }

    /// <summary>
    /// The next Get builds new Shader objects, so references obtained earlier no longer match the
    /// ones it returns.
    /// </summary>
    internal static void Reset()
    {
        lock (Gate) _shaders = null;
    }

    private static Dictionary<string, Shader> Build()
    {
        var d = new Dictionary<string, Shader>(StringComparer.Ordinal);
        Add("// Shader \"" + UnlitColor + "\"\n", ColorFragment);
        Add("// Shader \"" + UnlitTexture + "\"\n", TextureFragment);
        // Shares its fragment code with the opaque texture shader; only the header's queue, blend,
        // depth-write and cull lines differ.
        Add("// Shader \"" + UnlitTransparent + "\"\n// Queue Transparent\n// Blend Alpha\n// ZWrite Off\n// Cull Off\n", TextureFragment);
        Add("// Shader \"" + Additive + "\"\n// Queue Transparent\n// Blend Additive\n// ZWrite Off\n// Cull Off\n", TextureFragment);
        return d;

        void Add(string header, string fragment)
        {
            var s = Shader.Builtin(header + "--- fragment\n" + fragment, "builtin");
            // Keyed by the name the built shader reports, not by the constant put in the header.
            d[s.Name] = s;
        }
    }
}
