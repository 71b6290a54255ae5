using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// The shaders batches are drawn with, from dearest to cheapest per pixel: lit per pixel (a directional light,
/// sky/ground ambient, a soft highlight, a rim, emission) for surfaces that ask (<see cref="Material.PixelLit"/>:
/// the floor), the same light worked out at each vertex for the other lit batches, a plain one for batches in
/// which nothing is lit (shadows, lines), and the texture alone for unlit batches with nothing tinted or glowing (the
/// crowd). Batches without a texture use variants that read none. On a
/// software rasteriser every pixel pays for what its shader works out, so each batch gets the least that shows it.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Every colour comes with the vertices: raylib's material colour (colDiffuse), white for every batch, is not
    // read, which saves each pixel a multiplication.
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

    // The light both lit shaders work out, per pixel or per corner: wrapped diffuse keeps the dark side from going
    // flat black; the highlight's power of 40 and the rim's cube are multiplications, the same curves as pow() at a
    // fraction of its cost on a software rasteriser. Spliced in after the light uniforms.
    private const string LightModel = """
        void lightAt(vec3 n, vec3 v, float specular, out vec3 diffuse, out vec3 added) {
            float ndl = max((dot(n, toLight) + 0.15) / 1.15, 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(toLight + v);
            float s = max(dot(n, h), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s32 = s8 * s8 * s8 * s8;
            float spec = s32 * s8 * specular;
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * 0.12;
            diffuse = ambient + lightColor * ndl;
            added = lightColor * spec + ambient * rim;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        flat in vec4 fragColor;
        flat in vec4 fragEmission;
        flat in float fragSpecular;
        uniform sampler2D texture0;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        out vec4 finalColor;
        LIGHT
        void main() {
            vec4 base = texture(texture0, fragUV) * fragColor;
            vec3 emissive = fragEmission.rgb;
            if (fragEmission.w > 0.5) { finalColor = vec4(base.rgb + emissive, base.a); return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 diffuse, added;
            lightAt(n, normalize(viewPos - fragPos), fragSpecular, diffuse, added);
            finalColor = vec4(base.rgb * diffuse + added + emissive, base.a);
        }
        """;

    // Lit at the corners: the same light as the lit shader, worked out once a vertex instead of once a pixel, the
    // pixel only scaling its colour by what the corners make of the light and adding the highlight. Flat faces
    // come out the same apart from the highlight and the rim (drawn straight across them); the rounded meshes it is
    // used for carry enough corners for their highlights to keep their shape.
    private const string VertexLitVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        out vec2 fragUV;
        out vec3 fragLight;
        out vec3 fragAdd;
        flat out vec4 fragColor;
        LIGHT
        void main() {
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            if (vertexTangent.w > 0.5) {
                fragLight = vec3(1.0);
                fragAdd = vertexTangent.rgb;
            } else {
                vec3 v = normalize(viewPos - vertexPosition);
                vec3 n = normalize(vertexNormal);
                // A face seen from behind (two-sided surfaces) is lit on the side the viewer sees.
                if (dot(n, v) < 0.0) n = -n;
                vec3 added;
                lightAt(n, v, vertexTexCoord2.x, fragLight, added);
                fragAdd = added + vertexTangent.rgb;
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexLitFragmentSource = """
        #version 330
        in vec2 fragUV;
        in vec3 fragLight;
        in vec3 fragAdd;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            vec4 base = SAMPLE * fragColor;
            finalColor = vec4(base.rgb * fragLight + fragAdd, base.a);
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
        out vec4 finalColor;
        void main() {
            vec4 base = SAMPLE * fragColor;
            finalColor = vec4(base.rgb + fragEmission, base.a);
        }
        """;

    // An unlit batch whose vertices are all white and do not glow (the stands): its texture as it is.
    private const string TextureOnlyFragmentSource = """
        #version 330
        in vec2 fragUV;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragUV); }
        """;

    // A picture laid as it is (the UI layer over a match): raylib's own 2D vertices, the texel and nothing else, where
    // raylib's default program multiplies every texel by two colours that are white here.
    private const string BlitFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    // Batches without a texture would read raylib's one white pixel for every pixel they cover: their variants
    // leave the read out.
    private const string Sampled = "texture(texture0, fragUV)", White = "vec4(1.0)";

    /// <summary>One compiled program and where its light uniforms live (-1: it has none).</summary>
    private readonly record struct Program(Shader Shader, int ToLight, int LightColor, int AmbientSky, int AmbientGround, int ViewPos);

    private readonly Program _lit, _vertexLit, _vertexLitUntextured, _plain, _plainUntextured, _textureOnly;

    public LitShader()
    {
        _lit = Load(VertexSource, FragmentSource.Replace("LIGHT", LightModel));
        IsValid = _lit.ToLight >= 0;
        if (!IsValid) Log.Warning("Lit shader did not compile; meshes draw with the default shader");
        // A shader that does not compile comes back as raylib's default one: its stand-in is the next finer one.
        _vertexLit = Fallback(Load(VertexLitVertexSource.Replace("LIGHT", LightModel), VertexLitFragmentSource.Replace("SAMPLE", Sampled)), _lit);
        _vertexLitUntextured = Fallback(Load(VertexLitVertexSource.Replace("LIGHT", LightModel), VertexLitFragmentSource.Replace("SAMPLE", White)), _vertexLit);
        _plain = Fallback(Load(PlainVertexSource, PlainFragmentSource.Replace("SAMPLE", Sampled)), _lit);
        _plainUntextured = Fallback(Load(PlainVertexSource, PlainFragmentSource.Replace("SAMPLE", White)), _plain);
        _textureOnly = Fallback(Load(PlainVertexSource, TextureOnlyFragmentSource), _plain);
        PlainIsValid = _plain.Shader.Id != _lit.Shader.Id;
        if (!PlainIsValid) Log.Warning("Plain shader did not compile; unlit batches draw with the lit one");
        // Null vertex source: raylib's default one, whose outputs the blit reads.
        Blit = RL.LoadShaderFromMemory(null, BlitFragmentSource);
        BlitIsValid = Blit.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>Copies its texture's texels with white vertices; raylib's default shader stands in if it did not compile (<see cref="BlitIsValid"/>).</summary>
    public Shader Blit { get; }
    public bool BlitIsValid { get; }

    private static Program Load(string vs, string fs)
    {
        var sh = RL.LoadShaderFromMemory(vs, fs);
        return new Program(sh, RL.GetShaderLocation(sh, "toLight"), RL.GetShaderLocation(sh, "lightColor"),
            RL.GetShaderLocation(sh, "ambientSky"), RL.GetShaderLocation(sh, "ambientGround"), RL.GetShaderLocation(sh, "viewPos"));
    }

    private static Program Fallback(Program p, Program instead) => p.Shader.Id == Rlgl.GetShaderIdDefault() ? instead : p;

    /// <summary>Lit per pixel (the floor, whose highlight runs across one wide face).</summary>
    public Shader Shader => _lit.Shader;
    public bool IsValid { get; }
    public bool PlainIsValid { get; }

    /// <summary>The cheapest program that shows a batch as the lit shader would.</summary>
    public Shader For(DrawBatch b)
    {
        bool textured = b.Texture != null;
        if (b.HasPixelLit) return _lit.Shader;
        if (b.HasLit) return (textured ? _vertexLit : _vertexLitUntextured).Shader;
        if (textured && !b.HasTint) return _textureOnly.Shader;
        return (textured ? _plain : _plainUntextured).Shader;
    }

    private IEnumerable<Program> Distinct()
    {
        var seen = new HashSet<uint>();
        foreach (var p in new[] { _lit, _vertexLit, _vertexLitUntextured, _plain, _plainUntextured, _textureOnly })
            if (seen.Add(p.Shader.Id)) yield return p;
    }

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 viewPos)
    {
        var toLight = lightDir.LengthSquared() > 1e-12f ? -Vector3.Normalize(lightDir) : Vector3.UnitY;
        foreach (var p in Distinct())
        {
            if (p.ToLight < 0) continue;
            Set(p.Shader, p.ToLight, toLight); Set(p.Shader, p.LightColor, lightColor);
            Set(p.Shader, p.AmbientSky, sky); Set(p.Shader, p.AmbientGround, ground); Set(p.Shader, p.ViewPos, viewPos);
        }
    }

    private static void Set(Shader sh, int loc, Vector3 v)
    {
        if (loc >= 0) RL.SetShaderValue(sh, loc, v, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        foreach (var p in Distinct()) if (p.Shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(p.Shader);
        if (BlitIsValid) RL.UnloadShader(Blit);
    }
}
