using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Menagerie.Engine.Raylib;

/// <summary>
/// The lit surface shader (one directional light plus ambient, vertex colours), single and instanced. Each
/// comes in four variants, textured or not and lit or not, so that a surface pays only for what it shows:
/// most surfaces are untextured (a white texture) and on a software rasteriser the texture fetch and the
/// lighting are most of the cost of a pixel. Every variant gives the same colour the full shader would.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string Fragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
        #if TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
        #if LIT
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            // A little wrap keeps the shadow side from going flat.
            float wrap = 0.5 * (dot(n, -lightDir) * 0.5 + 0.5);
            vec3 light = ambient + lightColor * (0.8 * d + 0.2 * wrap);
            vec3 rgb = base.rgb * light + emission;
        #else
            vec3 rgb = base.rgb + emission;
        #endif
            finalColor = vec4(rgb, base.a);
        }
        """;

    private const string VertexSingle = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexInstanced = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // The cofactor matrix turns normals like the inverse transpose times the determinant, without an
            // inverse per vertex; the determinant's sign (negative for mirrored transforms) is taken back out.
            mat3 m = mat3(instanceTransform);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handed = dot(m[0], cross(m[1], m[2])) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize(cof * vertexNormal) * handed;
            // Transform the point twice rather than multiply the matrices (a quarter of the work per vertex).
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    private readonly Variant?[] _variants = new Variant?[8];
    private Vector3 _lightDir, _lightColor, _ambient;

    private sealed class Variant
    {
        public Shader Shader;
        public RMaterial Material;
        public int LightDir, LightColor, Ambient, Emission;
    }

    private static int Index(bool instanced, bool textured, bool lit) => (instanced ? 4 : 0) | (textured ? 2 : 0) | (lit ? 1 : 0);

    /// <summary>Variants are compiled when first drawn with: each costs the software rasteriser a few megabytes.</summary>
    public LitShader() { }

    private Variant Get(int i)
    {
        if (_variants[i] is { } made) return made;
        bool instanced = (i & 4) != 0, textured = (i & 2) != 0, lit = (i & 1) != 0;
        var defines = $"#version 330\n#define TEXTURED {(textured ? 1 : 0)}\n#define LIT {(lit ? 1 : 0)}\n";
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(defines + (instanced ? VertexInstanced : VertexSingle), defines + Fragment);
        if (instanced)
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib_cs.Raylib.GetShaderLocation(shader, "mvp");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        else
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib_cs.Raylib.GetShaderLocation(shader, "matNormal");
        }
        var material = Raylib_cs.Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var v = new Variant
        {
            Shader = shader,
            Material = material,
            LightDir = Raylib_cs.Raylib.GetShaderLocation(shader, "lightDir"),
            LightColor = Raylib_cs.Raylib.GetShaderLocation(shader, "lightColor"),
            Ambient = Raylib_cs.Raylib.GetShaderLocation(shader, "ambient"),
            Emission = Raylib_cs.Raylib.GetShaderLocation(shader, "emission"),
        };
        _variants[i] = v;
        ApplyLight(v);
        return v;
    }

    /// <summary>Whether shaders compile here, told by the variant most drawn with (instanced, untextured, lit).</summary>
    public bool Valid => Get(Index(true, false, true)).Shader.Id != 0;

    /// <summary>The full shaders (textured and lit), for drawing outside the world renderer.</summary>
    public Shader Single => Get(Index(false, true, true)).Shader;
    public Shader Instanced => Get(Index(true, true, true)).Shader;
    public RMaterial SingleMaterial => Get(Index(false, true, true)).Material;
    public RMaterial InstancedMaterial => Get(Index(true, true, true)).Material;

    /// <summary>The material of a variant (its albedo map is set per draw).</summary>
    public RMaterial Material(bool instanced, bool textured, bool lit) => Get(Index(instanced, textured, lit)).Material;

    public void SetLight(Vector3 glDirection, Vector3 color, Vector3 ambient)
    {
        (_lightDir, _lightColor, _ambient) = (glDirection, color, ambient);
        foreach (var v in _variants) if (v != null) ApplyLight(v);
    }

    private void ApplyLight(Variant v)
    {
        if (v.LightDir >= 0) Raylib_cs.Raylib.SetShaderValue(v.Shader, v.LightDir, _lightDir, ShaderUniformDataType.Vec3);
        if (v.LightColor >= 0) Raylib_cs.Raylib.SetShaderValue(v.Shader, v.LightColor, _lightColor, ShaderUniformDataType.Vec3);
        if (v.Ambient >= 0) Raylib_cs.Raylib.SetShaderValue(v.Shader, v.Ambient, _ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the emission of a variant for the next draws with it.</summary>
    public void SetSurface(bool instanced, bool textured, bool lit, Vector3 emission)
    {
        var v = Get(Index(instanced, textured, lit));
        Raylib_cs.Raylib.SetShaderValue(v.Shader, v.Emission, emission, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets up the full (textured) variant: lit, or showing its colour as is.</summary>
    public void SetSurface(bool instanced, bool lit, Vector3 emission) => SetSurface(instanced, true, lit, emission);

    public void Dispose()
    {
        // The materials' shaders are ours; unload the shaders, then free the materials' map arrays only.
        foreach (var v in _variants)
        {
            if (v == null) continue;
            Raylib_cs.Raylib.UnloadShader(v.Shader);
            Raylib_cs.Raylib.MemFree(v.Material.Maps);
        }
    }
}
