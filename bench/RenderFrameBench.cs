/*
 * Compares a frame drawn by the engine's window host with hand-written raylib loops over the same
 * layout of spheres and labels. Each benchmark has its own setup and cleanup, chosen by Target,
 * because each opens a window and must close it before the next one opens. The bare variants share
 * SetupBare and CleanupBare and differ in how they submit the meshes or text. Place gives both
 * sides the same grid, and each side saves a picture outside the timed frames so that the two can
 * be compared by eye.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Menagerie.Engine;
using Menagerie.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Menagerie.Bench;

/// <summary>
/// One frame of 500 lit meshes sharing a mesh and a material plus 200 world labels, drawn by the engine's
/// window host, next to the best bare raylib loops drawing the same: one instanced draw plus labels
/// rendered once into textures (the baseline), 500 separate DrawMesh calls, and 200 DrawText calls a frame.
/// Needs a display: run under xvfb-run. In process (bench/Program.cs), one window at a time.
/// </summary>
[WarmupCount(5)]
[IterationCount(15)]
public class RenderFrameBench
{
    public const int Meshes = 500, Labels = 200, Width = 720, Height = 1280;

    private RaylibHost? _host;
    private Raylib_cs.Mesh _mesh;
    private LitShader? _lit;
    private Matrix4x4[] _transforms = [];
    private RenderTexture2D[] _labels = [];
    private Vector3[] _labelPositions = [];
    private Camera3D _camera;
    private Font _font;

    /// <summary>
    /// Lays items row by row on a square grid centred near the origin. For 500 meshes, side is 23
    /// (the root is 22.4, rounded up), so item 0 lands at (0 - 11.5) * 1.6 = -18.4 on both x and z,
    /// and item 23 starts the second row. The integer division i / side picks the row, while side /
    /// 2f must stay a float division to keep the half step.
    /// </summary>
    private static Vector3 Place(int i, int count, float spread)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        return new Vector3((i % side - side / 2f) * spread, 0f, (i / side - side / 2f) * spread);
    }

    // ---- the engine ----

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        // With the frame cap and vsync off, a frame takes as long as its work; with either on, the
        // benchmark would mostly measure waiting.
        _host = new RaylibHost(new RaylibHostOptions { Size = (Width, Height), RememberSize = false, TargetFps = 0, VSync = false, FixedFrameTime = 1f / 60f, Audio = false, Msaa = false });
        _host.Context.Scenes.Register("Bench", _ => BuildScene());
        _host.Context.Scenes.LoadNow(_host.Context.Scenes.Resolve("Bench"));
        // These frames let first-use work, such as uploading the mesh, happen before anything is
        // timed.
        for (int i = 0; i < 10; i++) _host.RunFrame(1f / 60f);
        // A picture of what is measured, to check it draws what the bare loop draws.
        _host.RequestScreenshot(Path.GetFullPath("render-engine.png"));
        // Gives the host a frame in which to take the picture, so that it does not fall into a
        // measured one.
        _host.RunFrame(1f / 60f);
    }

    private static void BuildScene()
    {
        var cam = new GameObject("cam").AddComponent<Menagerie.Engine.Camera>();
        // 30 up, 30 back and pitched down 45 degrees, the camera looks straight at the origin.
        // SetupBare uses the same distances and field of view, but stands on the positive z side.
        cam.Transform.Position = new Vector3(0, 30, -30);
        cam.Transform.Rotation = Quat.Euler(45, 0, 0);
        cam.FieldOfView = 60f;
        new GameObject("sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(50, -30, 0);
        // One mesh and one material serve all 500 renderers; a mesh per object would measure a
        // different case from the single instanced draw.
        var mesh = MeshBuilder.Sphere(0.5f, 16, 10);
        var mat = new Menagerie.Engine.Material(Menagerie.Engine.Color.Hex("#A8D8F7"));
        for (int i = 0; i < Meshes; i++)
        {
            var go = new GameObject("m" + i);
            go.Transform.Position = Place(i, Meshes, 1.6f);
            MeshRenderer.Attach(go, mesh, mat);
        }
        for (int i = 0; i < Labels; i++)
        {
            var go = new GameObject("l" + i);
            go.Transform.Position = Place(i, Labels, 2.5f) + new Vector3(0, 1.2f, 0);
            var t = go.AddComponent<TextMesh>();
            // Each label has its own text, so no two can share a rendered result, here or in
            // SetupBare.
            t.Text = "Label " + i;
            t.FontSize = 32;
            t.CharacterSize = 0.5f;
        }
    }

    [Benchmark(Description = "engine: 500 meshes + 200 labels")]
    public void Engine() => _host!.RunFrame(1f / 60f);

    [GlobalCleanup(Target = nameof(Engine))]
    public void CleanupEngine()
    {
        // Printed as a check on the sharing: a count that grows with the 500 objects would mean
        // the mesh is uploaded more than once.
        Console.WriteLine($"// engine: mesh uploads {_host!.MeshUploads} (one shared mesh)");
        _host.Dispose();
        _host = null;
    }

    // ---- bare raylib ----

    private void SetupBare(bool prerenderLabels)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window comes first because the shader, mesh, font and textures below need its
        // graphics context.
        RL.InitWindow(Width, Height, "bare");
        RL.SetTargetFPS(0);
        _lit = new LitShader();
        _lit.SetLight(Vector3.Normalize(new Vector3(0.4f, -0.8f, -0.4f)), new Vector3(0.9f), new Vector3(0.45f));
        // raylib takes rings before slices, so this is 10 rings and 16 slices.
        var sphere = RL.GenMeshSphere(0.5f, 10, 16);
        _mesh = sphere;
        _transforms = new Matrix4x4[Meshes];
        for (int i = 0; i < Meshes; i++)
        {
            var p = Place(i, Meshes, 1.6f);
            // Raymath returns raylib's own layout, with the translation in the last column.
            // Matrix4x4.CreateTranslation puts it in the last row and would not place the meshes
            // correctly here.
            _transforms[i] = Raymath.MatrixTranslate(p.X, p.Y, p.Z);
        }
        _camera = new Camera3D(new Vector3(0, 30, 30), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        _font = RL.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 32, null!, 0);
        _labelPositions = Enumerable.Range(0, Labels).Select(i => Place(i, Labels, 2.5f) + new Vector3(0, 1.2f, 0)).ToArray();
        // Variants that draw no cached labels stop here; _labels stays empty, and CleanupBare's
        // loop then has nothing to unload.
        if (!prerenderLabels) return;
        _labels = new RenderTexture2D[Labels];
        for (int i = 0; i < Labels; i++)
        {
            var text = "Label " + i;
            var size = RL.MeasureTextEx(_font, text, 32, 1);
            // Leaves a margin of 2 pixels on every side: 32 + 4 = 36 high, with the text drawn at
            // (2, 2).
            _labels[i] = RL.LoadRenderTexture((int)size.X + 4, 36);
            RL.BeginTextureMode(_labels[i]);
            // Transparent white, not transparent black, so that the soft edges of the glyphs blend
            // to white without a dark rim.
            RL.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
            RL.DrawTextEx(_font, text, new Vector2(2, 2), 32, 1, Raylib_cs.Color.White);
            RL.EndTextureMode();
        }
    }

    private void CleanupBare()
    {
        // Everything on the graphics card is released before CloseWindow, which takes the context
        // away.
        foreach (var l in _labels) RL.UnloadRenderTexture(l);
        _labels = [];
        RL.UnloadFont(_font);
        RL.UnloadMesh(_mesh);
        _lit!.Dispose();
        RL.CloseWindow();
    }

    [GlobalSetup(Target = nameof(BareInstanced))]
    public void SetupBareInstanced() => SetupBare(prerenderLabels: true);

    [GlobalCleanup(Target = nameof(BareInstanced))]
    public void CleanupBareInstanced()
    {
        // The picture is taken from one extra frame here, after the measuring, because reading the
        // screen back and writing a file would swamp the timing.
        BareInstancedFrame(Path.GetFullPath("render-bare.png"));
        CleanupBare();
    }

    /// <summary>The best bare loop: one instanced draw, labels drawn once into textures and billboarded.</summary>
    [Benchmark(Baseline = true, Description = "bare: instanced + cached labels")]
    public void BareInstanced() => BareInstancedFrame(null);

    private void BareInstancedFrame(string? screenshot)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(20, 26, 51, 255));
        RL.BeginMode3D(_camera);
        var m = _lit!.InstancedMaterial;
        // The first argument goes with the material: true with InstancedMaterial, false with
        // SingleMaterial as in BareSeparate.
        _lit.SetSurface(true, true, Vector3.Zero);
        RL.DrawMeshInstanced(_mesh, m, _transforms, Meshes);
        for (int i = 0; i < Labels; i++)
        {
            var tex = _labels[i].Texture;
            // Render textures are stored bottom row first, so the negative height turns the label
            // upright.
            var src = new Rectangle(0, 0, tex.Width, -tex.Height);
            // 64 texture pixels make one world unit, so a label 36 pixels high stands about 0.56
            // units tall.
            RL.DrawBillboardRec(_camera, tex, src, _labelPositions[i], new Vector2(tex.Width / 64f, tex.Height / 64f), Raylib_cs.Color.White);
        }
        RL.EndMode3D();
        if (screenshot != null)
        {
            // Queued drawing must reach the framebuffer before it is read, and the read has to
            // come before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            RL.ExportImage(image, screenshot);
            RL.UnloadImage(image);
        }
        RL.EndDrawing();
    }

    [GlobalSetup(Target = nameof(BareInstancedMeshesOnly))]
    public void SetupBareMeshesOnly() => SetupBare(prerenderLabels: false);

    [GlobalCleanup(Target = nameof(BareInstancedMeshesOnly))]
    public void CleanupBareMeshesOnly() => CleanupBare();

    /// <summary>The meshes alone, one instanced draw (for reference).</summary>
    [Benchmark(Description = "bare: instanced meshes only")]
    public void BareInstancedMeshesOnly()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(20, 26, 51, 255));
        RL.BeginMode3D(_camera);
        _lit!.SetSurface(true, true, Vector3.Zero);
        RL.DrawMeshInstanced(_mesh, _lit.InstancedMaterial, _transforms, Meshes);
        RL.EndMode3D();
        RL.EndDrawing();
    }

    [GlobalSetup(Target = nameof(BareSeparate))]
    public void SetupBareSeparate() => SetupBare(prerenderLabels: true);

    [GlobalCleanup(Target = nameof(BareSeparate))]
    public void CleanupBareSeparate() => CleanupBare();

    /// <summary>500 separate DrawMesh calls (what not batching costs).</summary>
    [Benchmark(Description = "bare: 500 DrawMesh")]
    public void BareSeparate()
    {
        // No labels are drawn, so the like-for-like comparison is BareInstancedMeshesOnly, not the
        // baseline.
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(20, 26, 51, 255));
        RL.BeginMode3D(_camera);
        var m = _lit!.SingleMaterial;
        _lit.SetSurface(false, true, Vector3.Zero);
        for (int i = 0; i < Meshes; i++) RL.DrawMesh(_mesh, m, _transforms[i]);
        RL.EndMode3D();
        RL.EndDrawing();
    }

    [GlobalSetup(Target = nameof(BareText))]
    public void SetupBareText() => SetupBare(prerenderLabels: false);

    [GlobalCleanup(Target = nameof(BareText))]
    public void CleanupBareText() => CleanupBare();

    /// <summary>200 lines of DrawText every frame (what not caching text costs).</summary>
    [Benchmark(Description = "bare: 200 DrawText a frame")]
    public void BareText()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(20, 26, 51, 255));
        for (int i = 0; i < Labels; i++)
        {
            // Projects the world position to pixels and draws in 2D, outside BeginMode3D. The text
            // therefore starts at the projected point and stays 32 pixels high at any distance. No
            // meshes are drawn, so this is the cost of the text alone.
            var s = RL.GetWorldToScreen(_labelPositions[i], _camera);
            RL.DrawTextEx(_font, "Label " + i, s, 32, 1, Raylib_cs.Color.White);
        }
        RL.EndDrawing();
    }
}
