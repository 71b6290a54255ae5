using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hoopclash.Engine.Raylib;

/// <summary>The one shader batches are drawn with: a directional light, sky/ground ambient, a soft highlight, emission.</summary>
internal sealed class LitShader : IDisposable
{
    // Batches arrive in world space with each vertex's material: colour, emission (rgb) with the
    // unlit flag (w) in the tangent slot, and the highlight strength in the second uv slot.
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
        out vec4 fragColor;
        out vec4 fragEmission;
        out float fragSpecular;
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

    private const string FragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragEmission;
        in float fragSpecular;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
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
            vec3 l = normalize(-lightDir);
            // Wrapped diffuse keeps the dark side from going flat black.
            float ndl = max((dot(n, l) + 0.15) / 1.15, 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 40.0) * fragSpecular;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 c = base.rgb * (ambient + lightColor * ndl) + lightColor * spec + ambient * rim + emissive;
            finalColor = vec4(c, base.a);
        }
        """;

    private readonly int _lightDir, _lightColor, _ambientSky, _ambientGround, _viewPos;

    public unsafe LitShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        _lightDir = RL.GetShaderLocation(Shader, "lightDir");
        _lightColor = RL.GetShaderLocation(Shader, "lightColor");
        _ambientSky = RL.GetShaderLocation(Shader, "ambientSky");
        _ambientGround = RL.GetShaderLocation(Shader, "ambientGround");
        _viewPos = RL.GetShaderLocation(Shader, "viewPos");
        if (_lightDir < 0) Log.Warning("Lit shader did not compile; meshes draw with the default shader");
    }

    public Shader Shader { get; }
    public bool IsValid => _lightDir >= 0;

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 viewPos)
    {
        Set(_lightDir, lightDir); Set(_lightColor, lightColor);
        Set(_ambientSky, sky); Set(_ambientGround, ground); Set(_viewPos, viewPos);
    }

    private void Set(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose() => RL.UnloadShader(Shader);
}
