using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Tamo.Engine.Raylib;

/// <summary>The shaders behind <see cref="ShaderKind"/>, made on first use while the window is open.</summary>
internal static unsafe class RaylibShaders
{
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One white light from above and in front, plus ambient, so unlit sides stay readable.
    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec3 lightDir = normalize(vec3(0.3, 1.0, -0.5));
            float light = 0.35 + 0.65 * max(dot(normalize(fragNormal), lightDir), 0.0);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

    // The alpha channel holds the distance to the glyph edge (0.5 on it); smoothing is one screen pixel.
    private const string SdfFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d), 1e-4);
            float a = smoothstep(0.5 - w, 0.5 + w, d);
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb, fragColor.a * colDiffuse.a * a);
        }
        """;

    private static Shader? _lit, _sdf;
    private static readonly Dictionary<ShaderKind, RlMaterial> Materials = [];

    /// <summary>The shader for that kind; the default shader for the kinds that need no other.</summary>
    public static Shader Get(ShaderKind kind) => kind switch
    {
        ShaderKind.Lit => _lit ??= Load(LitVertex, LitFragment),
        ShaderKind.SdfText => _sdf ??= Load(null, SdfFragment),
        _ => new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() },
    };

    /// <summary>A raylib material for meshes of that kind; its texture and colour are set per draw.</summary>
    public static RlMaterial MaterialFor(ShaderKind kind)
    {
        if (Materials.TryGetValue(kind, out var m)) return m;
        m = RL.LoadMaterialDefault();
        m.Shader = Get(kind);
        Materials[kind] = m;
        return m;
    }

    private static Shader Load(string? vertex, string fragment)
    {
        var s = RL.LoadShaderFromMemory(vertex, fragment);
        if (!RL.IsShaderValid(s)) throw new InvalidOperationException("a built-in shader did not compile");
        return s;
    }

    public static void Unload()
    {
        if (RaylibWindow.IsOpen)
        {
            if (_lit is { } l) RL.UnloadShader(l);
            if (_sdf is { } s) RL.UnloadShader(s);
            // The default material's maps array is ours; its shader is shared and not freed here.
            foreach (var m in Materials.Values) RL.MemFree(m.Maps);
        }
        _lit = _sdf = null;
        Materials.Clear();
    }
}
