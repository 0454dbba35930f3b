/*
 * Checks what a renderer backend reads: the registry's lists of live meshes and texts, the light
 * and layers chosen for a camera, and the data in meshes, sprites and textures. The registry tests
 * create a HeadlessHost first and then read RenderRegistry.Current, which components join and
 * leave as they are switched on and off. The mesh tests need no host; they build shapes with
 * MeshBuilder and check indices, normals, sizes and winding. Version numbers on meshes and
 * textures must rise on a change, so that a backend can tell when to upload again.
 */
using System.Numerics;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Rendering;

public class DrawListTests
{
    [Fact]
    public void RenderersJoinTheDrawListsWhileLive()
    {
        using var host = new HeadlessHost();
        var reg = RenderRegistry.Current;
        var go = new GameObject("thing");
        var r = MeshRenderer.Attach(go, MeshBuilder.Box(), new Material(Color.Red));
        var text = go.AddComponent<TextMesh>();
        Assert.Contains(r, reg.Meshes);
        Assert.Contains(text, reg.Texts);
        // Deactivating the object takes out both of its components, while disabling r further down
        // removes that one alone and leaves the text listed.
        go.SetActive(false);
        Assert.DoesNotContain(r, reg.Meshes);
        Assert.DoesNotContain(text, reg.Texts);
        go.SetActive(true);
        r.Enabled = false;
        Assert.DoesNotContain(r, reg.Meshes);
        Assert.Contains(text, reg.Texts);
        EngineObject.Destroy(go);
        // The lists are checked only after a step, which gives Destroy a frame to take effect.
        host.Step();
        Assert.Empty(reg.Texts);
        Assert.Empty(reg.Meshes);
    }

    [Fact]
    public void EachCameraIsLitByTheLightOnALayerItDraws()
    {
        using var host = new HeadlessHost();
        var reg = RenderRegistry.Current;
        var sun = new GameObject("sun").AddComponent<Light>();
        var stageLight = new GameObject("stage light") { Layer = 9 }.AddComponent<Light>();
        var zoo = new GameObject("zoo cam").AddComponent<Camera>();
        // One bit stands for each layer: this mask takes all layers but 9, and the stage camera's
        // takes only 9. The sun stays on its default layer, which the zoo camera draws.
        zoo.CullingMask = ~(1 << 9);
        var stage = new GameObject("stage cam").AddComponent<Camera>();
        stage.CullingMask = 1 << 9;
        var other = new GameObject("other cam").AddComponent<Camera>();
        other.CullingMask = 1 << 12;
        Assert.Same(sun, reg.MainLightFor(zoo));
        Assert.Same(stageLight, reg.MainLightFor(stage));
        // A camera that draws no light's layer still gets the scene's first light.
        Assert.Same(sun, reg.MainLightFor(other));
        // Only the stage light is left, on a layer the zoo camera leaves out, yet it is returned:
        // an unmatched light is preferred to none.
        sun.Enabled = false;
        Assert.Same(stageLight, reg.MainLightFor(zoo));
    }

    [Fact]
    public void CullingMaskDecidesWhatACameraSees()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var go = new GameObject("ui thing") { Layer = 5 };
        var r = go.AddComponent<SpriteRenderer>();
        Assert.True(r.VisibleTo(cam));
        // Clears only bit 5, the object's own layer, so nothing but the layer test can turn the
        // answer to false.
        cam.CullingMask = ~(1 << 5);
        Assert.False(r.VisibleTo(cam));
    }

    /// <summary>
    /// One entry asks for a corner radius of 5 on a box of side 1, far more than fits, and must
    /// still give a valid mesh.
    /// </summary>
    public static TheoryData<string, Mesh> Shapes => new()
    {
        { "box", MeshBuilder.Box(new Vector3(1, 2, 3)) },
        { "rounded box", MeshBuilder.RoundedBox(new Vector3(2, 1, 1), 0.25f, 3) },
        { "rounded box, radius too big", MeshBuilder.RoundedBox(new Vector3(1, 1, 1), 5f, 2) },
        { "sphere", MeshBuilder.Sphere(0.5f, 12, 8) },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2f, 10) },
        { "cone", MeshBuilder.Cone(0.5f, 1f, 10) },
        { "capsule", MeshBuilder.Capsule(0.5f, 2f, 12, 8) },
        { "plane", MeshBuilder.Plane(2f, 3f, 4) },
        { "torus", MeshBuilder.Torus(1f, 0.25f, 16, 8) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void BuiltMeshesAreWellFormed(string name, Mesh mesh)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        Assert.Equal(0, mesh.Triangles.Length % 3);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        // Normals, colours and UVs run parallel to the vertices, so one index must be valid in all
        // of them.
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(mesh.Vertices, v => Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z)));
    }

    [Theory]
    [InlineData(1f, 2f, 3f)]
    [InlineData(2f, 1f, 1f)]
    public void BoxesKeepTheirSize(float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        Assert.Equal(size, MeshBuilder.Box(size).Bounds.Size);
        // The size given to RoundedBox is the outer size, with the rounding cut into it; adding
        // the radius outside would make a side of 1 measure 1.6.
        var rounded = MeshBuilder.RoundedBox(size, 0.3f, 3).Bounds.Size;
        Assert.True(Vector3.Distance(size, rounded) < 1e-3f, $"{rounded}");
    }

    [Fact]
    public void MergePlacesAndColoursEachPart()
    {
        var a = MeshBuilder.Box(1f);
        var merged = MeshBuilder.Merge(
            MeshPart.At(a, new Vector3(10, 0, 0), Color.Red),
            new MeshPart(a, Matrix4x4.CreateScale(-1, 1, 1), null));
        Assert.Equal(a.VertexCount * 2, merged.VertexCount);
        Assert.Equal(a.Triangles.Length * 2, merged.Triangles.Length);
        // The unit box reaches 0.5 from its centre and is moved by 10, hence 10.5. The parts keep
        // their order, so the first colour is the red part's and the last belongs to the part with
        // no tint, which stays white.
        Assert.Equal(10.5f, merged.Bounds.Max.X, 4);
        Assert.Equal(Color.Red, merged.Colors[0]);
        Assert.Equal(Color.White, merged.Colors[^1]);
        // The mirrored copy's faces keep facing outwards: the winding is flipped back.
        var t = merged.Triangles;
        // The second part's corners are shifted by the first part's vertex count, and its
        // triangles start after the first part's. Corners 1 and 2 change places because a scale of
        // -1 on one axis reverses the winding.
        int o = a.VertexCount, first = a.Triangles.Length;
        Assert.Equal(a.Triangles[1] + o, t[first + 2]);
        Assert.Equal(a.Triangles[2] + o, t[first + 1]);
    }

    [Fact]
    public void MeshChangesBumpTheVersionABackendUploadsBy()
    {
        var m = MeshBuilder.Box();
        // Only a rise is required, not a step of one, so Tint may bump the version more than once.
        int v = m.Version;
        m.Tint(Color.Blue);
        Assert.True(m.Version > v);
    }

    [Fact]
    public void SpritesMeasureInWorldUnitsAndNormalisedUv()
    {
        var tex = new Texture2D(200, 100);
        // The rectangle is in pixels with 50 pixels to a unit: 100 by 50 pixels measure 2 by 1.
        // The UVs divide by the texture's size, so x is 50 / 200 = 0.25, the width 100 / 200 = 0.5
        // and the height 50 / 100 = 0.5.
        var s = Sprite.Create(tex, new Rect(50, 0, 100, 50), new Vector2(0.5f, 0f), 50f);
        Assert.Equal(new Vector2(2f, 1f), s.WorldSize);
        Assert.Equal(new Rect(0.25f, 0f, 0.5f, 0.5f), s.UvRect);
        Assert.False(s.HasBorder);
        tex.SetPixel(3, 2, Color.Red);
        Assert.Equal((Color32)Color.Red, tex.GetPixel(3, 2));
        // Read after SetPixel, so the rise that follows can only come from Apply.
        int before = tex.Version;
        tex.Apply();
        Assert.True(tex.Version > before);
    }
}
