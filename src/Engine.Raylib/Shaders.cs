using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Menagerie.Engine.Raylib;

/// <summary>The lit surface shader (one directional light plus ambient, vertex colours), single and instanced.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            // A little wrap keeps the shadow side from going flat.
            float wrap = 0.5 * (dot(n, -lightDir) * 0.5 + 0.5);
            vec3 light = ambient + lightColor * (0.8 * d + 0.2 * wrap);
            vec3 rgb = mix(base.rgb, base.rgb * light, lit) + emission;
            finalColor = vec4(rgb, base.a);
        }
        """;

    private const string VertexSingle = """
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
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexInstanced = """
        #version 330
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
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public readonly Shader Single;
    public readonly Shader Instanced;
    public readonly RMaterial SingleMaterial;
    public readonly RMaterial InstancedMaterial;
    private readonly Locations _single, _instanced;

    private readonly record struct Locations(int LightDir, int LightColor, int Ambient, int Emission, int Lit);

    public LitShader()
    {
        Single = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSingle, Fragment);
        Instanced = Raylib_cs.Raylib.LoadShaderFromMemory(VertexInstanced, Fragment);
        Instanced.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib_cs.Raylib.GetShaderLocation(Instanced, "mvp");
        Instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(Instanced, "instanceTransform");
        Single.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib_cs.Raylib.GetShaderLocation(Single, "matNormal");
        _single = Find(Single);
        _instanced = Find(Instanced);
        SingleMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        SingleMaterial.Shader = Single;
        InstancedMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        InstancedMaterial.Shader = Instanced;
    }

    public bool Valid => Single.Id != 0 && Instanced.Id != 0;

    private static Locations Find(Shader s) => new(
        Raylib_cs.Raylib.GetShaderLocation(s, "lightDir"), Raylib_cs.Raylib.GetShaderLocation(s, "lightColor"),
        Raylib_cs.Raylib.GetShaderLocation(s, "ambient"), Raylib_cs.Raylib.GetShaderLocation(s, "emission"),
        Raylib_cs.Raylib.GetShaderLocation(s, "lit"));

    public void SetLight(Vector3 glDirection, Vector3 color, Vector3 ambient)
    {
        foreach (var (s, l) in new[] { (Single, _single), (Instanced, _instanced) })
        {
            Raylib_cs.Raylib.SetShaderValue(s, l.LightDir, glDirection, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(s, l.LightColor, color, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(s, l.Ambient, ambient, ShaderUniformDataType.Vec3);
        }
    }

    public void SetSurface(bool instanced, bool lit, Vector3 emission)
    {
        var s = instanced ? Instanced : Single;
        var l = instanced ? _instanced : _single;
        Raylib_cs.Raylib.SetShaderValue(s, l.Lit, lit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(s, l.Emission, emission, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        // The materials' shaders are ours; unload the shaders, then free the materials' map arrays only.
        Raylib_cs.Raylib.UnloadShader(Single);
        Raylib_cs.Raylib.UnloadShader(Instanced);
        Raylib_cs.Raylib.MemFree(SingleMaterial.Maps);
        Raylib_cs.Raylib.MemFree(InstancedMaterial.Maps);
    }
}
