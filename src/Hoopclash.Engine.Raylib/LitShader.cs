using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// The shaders batches are drawn with: the lit one (a directional light, sky/ground ambient, a
/// soft highlight, emission) and a plain one for batches in which nothing is lit (the crowd,
/// shadows, lines), which skips the lighting a software rasteriser would otherwise work out for
/// every pixel and throw away.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Batches arrive in world space with each vertex's material: colour, emission (rgb) with the
    // unlit flag (w) in the tangent slot, and the highlight strength in the second uv slot. A
    // triangle never spans two materials, so those pass flat: a software rasteriser then sets up
    // and steps only the position, uv and normal across each triangle.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out vec4 fragEmission;
        flat out float fragSpecular;
        void main() {
            fragPos = vertexPosition;
            fragUV = vertexTexCoord;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            fragEmission = vertexTangent;
            fragSpecular = vertexTexCoord2.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The highlight's power of 40 and the rim's cube are multiplications: the same curves as pow()
    // at a fraction of its cost per pixel on a software rasteriser.
    private const string FragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        flat in vec4 fragColor;
        flat in vec4 fragEmission;
        flat in float fragSpecular;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUV) * fragColor * colDiffuse;
            vec3 emissive = fragEmission.rgb;
            if (fragEmission.w > 0.5) { finalColor = vec4(base.rgb + emissive, base.a); return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            // Wrapped diffuse keeps the dark side from going flat black.
            float ndl = max((dot(n, toLight) + 0.15) / 1.15, 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(toLight + v);
            float s = max(dot(n, h), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s32 = s8 * s8 * s8 * s8;
            float spec = s32 * s8 * fragSpecular;
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * 0.12;
            vec3 c = base.rgb * (ambient + lightColor * ndl) + lightColor * spec + ambient * rim + emissive;
            finalColor = vec4(c, base.a);
        }
        """;

    private const string PlainVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec2 fragUV;
        flat out vec4 fragColor;
        flat out vec3 fragEmission;
        void main() {
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            fragEmission = vertexTangent.rgb;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PlainFragmentSource = """
        #version 330
        in vec2 fragUV;
        flat in vec4 fragColor;
        flat in vec3 fragEmission;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUV) * fragColor * colDiffuse;
            finalColor = vec4(base.rgb + fragEmission, base.a);
        }
        """;

    private readonly int _toLight, _lightColor, _ambientSky, _ambientGround, _viewPos;

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        _toLight = RL.GetShaderLocation(Shader, "toLight");
        _lightColor = RL.GetShaderLocation(Shader, "lightColor");
        _ambientSky = RL.GetShaderLocation(Shader, "ambientSky");
        _ambientGround = RL.GetShaderLocation(Shader, "ambientGround");
        _viewPos = RL.GetShaderLocation(Shader, "viewPos");
        if (_toLight < 0) Log.Warning("Lit shader did not compile; meshes draw with the default shader");
        Plain = RL.LoadShaderFromMemory(PlainVertexSource, PlainFragmentSource);
        // A shader that does not compile comes back as raylib's default one.
        PlainIsValid = Plain.Id != Rlgl.GetShaderIdDefault();
        if (!PlainIsValid) Log.Warning("Plain shader did not compile; unlit batches draw with the lit one");
    }

    public Shader Shader { get; }
    /// <summary>For batches with no lit surface: texture times colour plus glow.</summary>
    public Shader Plain { get; }
    public bool IsValid => _toLight >= 0;
    public bool PlainIsValid { get; }

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 viewPos)
    {
        var toLight = lightDir.LengthSquared() > 1e-12f ? -Vector3.Normalize(lightDir) : Vector3.UnitY;
        Set(_toLight, toLight); Set(_lightColor, lightColor);
        Set(_ambientSky, sky); Set(_ambientGround, ground); Set(_viewPos, viewPos);
    }

    private void Set(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        RL.UnloadShader(Shader);
        if (PlainIsValid) RL.UnloadShader(Plain);
    }
}
