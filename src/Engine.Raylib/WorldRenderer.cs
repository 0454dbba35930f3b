using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RL = Raylib_cs.Raylib;
using EColor = Menagerie.Engine.Color;

namespace Menagerie.Engine.Raylib;

/// <summary>
/// Draws the engine's draw lists: for each camera by depth, its clear, the opaque meshes (batched by mesh
/// and material, instanced when several share both), then the blended things back to front (transparent
/// meshes, sprites, world text from cached textures, particles). The world is left-handed (+Z forward);
/// GL is right-handed, so every position and matrix is mirrored in Z here and nowhere else.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);
    private readonly RaylibHost _host;
    private readonly LitShader _lit;
    private readonly Engine.Material _defaultMaterial = new(EColor.White, true, "Default");
    private readonly Engine.Texture2D _particleTexture;
    private readonly Dictionary<(Engine.Mesh, Engine.Material), Batch> _batches = new();
    private readonly List<Batch> _batchOrder = new();
    private readonly List<Blended> _blended = new();
    private readonly Dictionary<TextMesh, GpuRenderTarget> _texts = new(ReferenceEqualityComparer.Instance);
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private readonly TextAtlas _atlas = new();
    private RMaterial? _fallback; // raylib's own material, only when the lit shader failed to compile
    private readonly TextAtlas.Painter _paint;

    public GpuCache Gpu { get; } = new();

    /// <summary>Called between the passes with the pass just finished (for measuring harnesses; null in the game).</summary>
    internal Action<string>? PassDone;

    /// <summary>
    /// When set (by a measuring harness), the opaque pass records what it draws — mesh, material, colour,
    /// instance matrices (one for a single draw), culling — and the camera, so that a bare raylib loop can
    /// draw the same again (<see cref="Replay"/>).
    /// </summary>
    internal List<(Raylib_cs.Mesh mesh, RMaterial material, Raylib_cs.Color color, Matrix4x4[] instances, int culling)>? Captured;
    internal (Matrix4x4 projection, Matrix4x4 view, int x, int y, int w, int h) CapturedView;

    /// <summary>The recorded opaque pass, drawn with nothing but raylib calls (between BeginDrawing and EndDrawing).</summary>
    internal void Replay(List<(Raylib_cs.Mesh mesh, RMaterial material, Raylib_cs.Color color, Matrix4x4[] instances, int culling)> captured)
    {
        var (projection, view, x, y, w, h) = CapturedView;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        foreach (var (mesh, material, color, instances, culling) in captured)
        {
            SetCulling(culling);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            if (instances.Length > 1) RL.DrawMeshInstanced(mesh, material, instances, instances.Length);
            else RL.DrawMesh(mesh, material, instances[0]);
        }
        SetCulling(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Text atlas pages and labels with a texture of their own (for measuring harnesses).</summary>
    internal (int pages, int ownTextures) TextTargets => (_atlas.PageCount, _texts.Count);

    /// <summary>Mesh draw calls issued in the last frame (single meshes and instanced batches).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh renderers skipped in the last frame because a camera could not see them (summed over cameras).</summary>
    public int Culled { get; private set; }

    private readonly record struct Blended(float Order, float Depth, Component Item);

    /// <summary>The opaque renderers of one frame sharing a mesh and a material, and the camera depth of the nearest one's centre.</summary>
    private sealed class Batch(Engine.Mesh mesh, Engine.Material material)
    {
        public readonly Engine.Mesh Mesh = mesh;
        public readonly Engine.Material Material = material;
        public readonly List<Matrix4x4> Worlds = new();
        public float Depth;
        public bool Mirrored, Unmirrored;
        public long LastUsedFrame;
    }

    private static readonly Comparison<Batch> NearestFirst = (a, b) => a.Depth.CompareTo(b.Depth);

    public WorldRenderer(RaylibHost host)
    {
        _host = host;
        _paint = PaintText;
        _lit = new LitShader();
        if (!_lit.Valid) Debug.LogWarning("The lit shader did not compile; meshes will be drawn unlit.");
        _particleTexture = Engine.Texture2D.Paint(32, 32, p =>
        {
            float d = Vector2.Distance(p, new Vector2(0.5f)) * 2f;
            float a = Mathf.Clamp01(1f - d);
            return new EColor(1, 1, 1, a * a * (3 - 2 * a));
        }, "ParticleDisc");
    }

    public void DrawWorld(EngineContext ctx)
    {
        Gpu.Frame++;
        DrawCalls = 0;
        Culled = 0;
        var reg = ctx.FindSystem<RenderRegistry>();
        if (reg == null || reg.Cameras.Count == 0)
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        PrepareTexts(reg);
        PassDone?.Invoke("texts");
        foreach (var cam in reg.CamerasByDepth()) DrawCamera(cam, reg, ctx.Screen);
        if (Gpu.Frame % 600 == 0) Evict();
    }

    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private void DrawCamera(Camera cam, RenderRegistry reg, ScreenState screen)
    {
        var pr = cam.PixelRect;
        int x = (int)pr.X, y = (int)pr.Y, w = Math.Max(1, (int)pr.Width), h = Math.Max(1, (int)pr.Height);
        bool full = x == 0 && y == 0 && w >= screen.Width && h >= screen.Height;
        if (!full) RL.BeginScissorMode(x, screen.Height - (y + h), w, h);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor or CameraClearFlags.Skybox:
                RL.ClearBackground(Native.ToRaylib(cam.BackgroundColor.WithAlpha(1f)));
                break;
            case CameraClearFlags.Depth:
                Native.ClearDepth();
                break;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double aspect = w / (double)h;
        double near = Math.Max(1e-3, cam.NearClipPlane), far = Math.Max(near + 1e-3, cam.FarClipPlane);
        if (cam.Orthographic)
        {
            double top = Math.Max(1e-3, cam.OrthographicSize), right = top * aspect;
            Rlgl.MultMatrixf(Raymath.MatrixOrtho(-right, right, -top, top, near, far));
        }
        else
        {
            Rlgl.MultMatrixf(Raymath.MatrixPerspective(Math.Clamp(cam.FieldOfView, 1f, 179f) * Mathf.Deg2Rad, aspect, near, far));
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var t = cam.Transform;
        var eye = t.Position;
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(Gl(eye), Gl(eye + t.Forward), Gl(t.Up)));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (Captured != null) { Captured.Clear(); CapturedView = (Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview(), x, y, w, h); }

        SetLight(reg, cam);
        DrawOpaque(cam, reg);
        PassDone?.Invoke("opaque");
        DrawBlended(cam, reg);
        PassDone?.Invoke("blended");

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, screen.Width, screen.Height);
        if (!full) RL.EndScissorMode();
    }

    private void SetLight(RenderRegistry reg, Camera cam)
    {
        var light = reg.MainLightFor(cam);
        var dir = light != null ? light.Direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var c = light != null ? light.Color * light.Intensity : new EColor(0.8f, 0.8f, 0.8f);
        var a = reg.AmbientLight;
        _lightDirection = Vector3.Normalize(dir);
        _lightColor = new Vector3(c.R, c.G, c.B);
        _ambient = new Vector3(a.R, a.G, a.B);
        _lit.SetLight(Gl(_lightDirection), _lightColor, _ambient);
    }

    private Vector3 _lightDirection, _lightColor, _ambient;

    /// <summary>The scene's light on a flat surface facing <paramref name="normal"/>, as a colour multiplier.</summary>
    private EColor LightOn(Vector3 normal)
    {
        float d = MathF.Max(0f, Vector3.Dot(Vec.NormalizedOrZero(normal), -_lightDirection));
        var l = _ambient + _lightColor * (0.8f * d + 0.1f);
        return new EColor(MathF.Min(1f, l.X), MathF.Min(1f, l.Y), MathF.Min(1f, l.Z));
    }

    private void DrawOpaque(Camera cam, RenderRegistry reg)
    {
        foreach (var b in _batchOrder) b.Worlds.Clear();
        _batchOrder.Clear();
        _blended.Clear();
        var camInverse = cam.WorldToCameraMatrix;
        float aspect = cam.Aspect;
        foreach (var r in reg.Meshes)
        {
            if (!r.VisibleTo(cam)) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || mesh.TriangleCount == 0) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var (centre, radius) = MeshRenderer.BoundingSphere(mesh, world);
            if (!cam.SeesSphere(camInverse, aspect, centre, radius)) { Culled++; continue; }
            var mat = r.Material ?? _defaultMaterial;
            if (mat.Queue == RenderQueue.Transparent)
            {
                _blended.Add(new Blended(r.SortingOrder, Vector3.Transform(r.Transform.Position, camInverse).Z, r));
                continue;
            }
            var key = (mesh, mat);
            if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch(mesh, mat);
            float depth = Vector3.Transform(centre, camInverse).Z;
            if (batch.Worlds.Count == 0)
            {
                _batchOrder.Add(batch);
                batch.Depth = depth;
                batch.LastUsedFrame = Gpu.Frame;
                batch.Mirrored = batch.Unmirrored = false;
            }
            else if (depth < batch.Depth) batch.Depth = depth;
            if (world.GetDeterminant() < 0f) batch.Mirrored = true; else batch.Unmirrored = true;
            batch.Worlds.Add(world * FlipZ);
        }
        // Nearest first: what is drawn later behind it fails the depth test before it is shaded, and shading
        // is most of the cost of a frame on a software rasteriser (the starfield far below the islands, the
        // island undersides, the floors under the habitats). Centres, not the near edges of the bounds: a
        // huge mesh far behind (the starfield) reaches nearer than everything in front of it.
        _batchOrder.Sort(NearestFirst);
        foreach (var batch in _batchOrder)
        {
            var mesh = batch.Mesh;
            var mat = batch.Material;
            var list = batch.Worlds;
            var gpu = Gpu.Mesh(mesh);
            var tex = Gpu.Texture(mat.Texture ?? Engine.Texture2D.White).Texture;
            // A closed mesh's far faces are hidden behind its near ones: skip them. It is uploaded turned
            // outwards, and the world is mirrored into GL, so its outer faces are GL's back faces (mirrored
            // instances turn the other way again; a batch of both is drawn two-sided).
            int winding = !gpu.Closed || (batch.Mirrored && batch.Unmirrored) ? 0 : batch.Mirrored ? -1 : 1;
            SetCulling(winding);
            if (list.Count >= 3 && _lit.Valid)
            {
                if (_instances.Length < list.Count) _instances = new Matrix4x4[Math.Max(list.Count, _instances.Length * 2)];
                for (int i = 0; i < list.Count; i++) _instances[i] = Native.ToRaylib(list[i]);
                bool textured = Textured(mat);
                var m = _lit.Material(true, textured, mat.Lit);
                m.Maps[(int)MaterialMapIndex.Albedo].Color = Native.ToRaylib(mat.Color);
                m.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                _lit.SetSurface(true, textured, mat.Lit, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B));
                RL.DrawMeshInstanced(gpu.Mesh, m, _instances, list.Count);
                DrawCalls++;
                Captured?.Add((gpu.Mesh, m, m.Maps[(int)MaterialMapIndex.Albedo].Color, _instances[..list.Count], winding));
            }
            else
            {
                foreach (var world in list) DrawSingle(gpu, mat, tex, world);
            }
            PassDone?.Invoke($"opaque: {mesh.Name} ({mesh.TriangleCount} triangles) x{list.Count}{(winding != 0 ? "" : ", two-sided")}, {mat.Name}");
        }
    }

    private int _culling;

    /// <summary>Which GL faces the opaque pass skips: the front ones (1), the back ones (−1), or none (0).</summary>
    private void SetCulling(int cull)
    {
        if (cull == _culling) return;
        _culling = cull;
        if (cull == 0) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(cull > 0 ? 0 : 1); // rlgl: 0 culls front faces, 1 back faces
    }

    /// <summary>A surface without a texture of its own is drawn by the shader that skips the (white) texture.</summary>
    private static bool Textured(Engine.Material mat) => mat.Texture != null && mat.Texture != Engine.Texture2D.White;

    private void DrawSingle(GpuMesh gpu, Engine.Material mat, Raylib_cs.Texture2D tex, Matrix4x4 glWorld)
    {
        bool textured = Textured(mat);
        var m = _lit.Valid ? _lit.Material(false, textured, mat.Lit) : (_fallback ??= RL.LoadMaterialDefault());
        m.Maps[(int)MaterialMapIndex.Albedo].Color = Native.ToRaylib(mat.Color);
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        if (_lit.Valid) _lit.SetSurface(false, textured, mat.Lit, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B));
        RL.DrawMesh(gpu.Mesh, m, Native.ToRaylib(glWorld));
        DrawCalls++;
        if (_culling != 0 || mat.Queue == RenderQueue.Opaque) Captured?.Add((gpu.Mesh, m, m.Maps[(int)MaterialMapIndex.Albedo].Color, [Native.ToRaylib(glWorld)], _culling));
    }

    private void DrawBlended(Camera cam, RenderRegistry reg)
    {
        SetCulling(0);
        Rlgl.SetCullFace(1); // raylib's own drawing expects back-face culling when it turns culling on
        var camInverse = cam.WorldToCameraMatrix;
        float Depth(Component c) => Vector3.Transform(c.Transform.Position, camInverse).Z;
        foreach (var s in reg.Sprites)
            if (s.Sprite != null && s.VisibleTo(cam)) _blended.Add(new Blended(s.SortingOrder, Depth(s), s));
        foreach (var tm in reg.Texts)
            if (tm.Text.Length > 0 && tm.VisibleTo(cam)) _blended.Add(new Blended(tm.SortingOrder, Depth(tm), tm));
        foreach (var p in reg.Particles)
            if (p.ParticleCount > 0 && p.VisibleTo(cam)) _blended.Add(new Blended(p.SortingOrder, Depth(p), p));
        if (_blended.Count == 0) return;
        _blended.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Depth.CompareTo(a.Depth));

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var camRight = cam.Transform.Right;
        var camUp = cam.Transform.Up;
        foreach (var item in _blended)
        {
            switch (item.Item)
            {
                case MeshRenderer mr:
                    Rlgl.DrawRenderBatchActive();
                    var mat = mr.Material ?? _defaultMaterial;
                    DrawSingle(Gpu.Mesh(mr.Mesh!), mat, Gpu.Texture(mat.Texture ?? Engine.Texture2D.White).Texture, mr.Transform.LocalToWorldMatrix * FlipZ);
                    break;
                case SpriteRenderer sr:
                    DrawSprite(sr, camRight, camUp);
                    break;
                case TextMesh tm:
                    DrawText(tm, camRight, camUp);
                    break;
                case ParticleSystem ps:
                    DrawParticles(ps, camRight, camUp);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>One textured quad in world space; uv corners are GL texture coordinates.</summary>
    private void Quad(uint texture, Vector3 centre, Vector3 right, Vector3 up, Vector2 uvMin, Vector2 uvMax, EColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Vertex(centre - right - up, uvMin.X, uvMin.Y);
        Vertex(centre + right - up, uvMax.X, uvMin.Y);
        Vertex(centre + right + up, uvMax.X, uvMax.Y);
        Vertex(centre - right + up, uvMin.X, uvMax.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, -p.Z);
        }
    }

    private void Axes(Transform t, bool billboard, Vector3 camRight, Vector3 camUp, out Vector3 right, out Vector3 up)
    {
        var s = t.LossyScale;
        if (billboard)
        {
            right = camRight * s.X;
            up = camUp * s.Y;
        }
        else
        {
            right = t.Right * s.X;
            up = t.Up * s.Y;
        }
    }

    private void DrawSprite(SpriteRenderer sr, Vector3 camRight, Vector3 camUp)
    {
        var sprite = sr.Sprite!;
        var tex = Gpu.Texture(sprite.Texture).Texture;
        Axes(sr.Transform, sr.Billboard, camRight, camUp, out var right, out var up);
        var size = sprite.WorldSize;
        var offset = (new Vector2(0.5f) - sprite.Pivot) * size;
        var centre = sr.Transform.Position + right * offset.X + up * offset.Y;
        var uv = sprite.UvRect;
        // Engine textures are uploaded top row first, so v runs downwards in GL.
        var min = new Vector2(uv.XMin, 1f - uv.YMin);
        var max = new Vector2(uv.XMax, 1f - uv.YMax);
        if (sr.FlipX) (min.X, max.X) = (max.X, min.X);
        if (sr.FlipY) (min.Y, max.Y) = (max.Y, min.Y);
        // A sprite faces -Z of its object (or the camera); lit ones take the light on that face.
        var color = sr.Lit ? sr.Color * LightOn(Vector3.Cross(up, right)).WithAlpha(1f) : sr.Color;
        Quad(tex.Id, centre, right * size.X / 2f, up * size.Y / 2f, min, max, color);
    }

    private void DrawParticles(ParticleSystem ps, Vector3 camRight, Vector3 camUp)
    {
        var tex = Gpu.Texture(ps.Texture ?? _particleTexture).Texture;
        if (ps.Additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); }
        var parts = ps.Particles;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var c = ps.WorldPosition(p);
            float half = p.Size / 2f;
            Vector3 r = camRight * half, u = camUp * half;
            if (p.Rotation != 0f)
            {
                float cs = MathF.Cos(p.Rotation * Mathf.Deg2Rad), sn = MathF.Sin(p.Rotation * Mathf.Deg2Rad);
                (r, u) = (r * cs + u * sn, u * cs - r * sn);
            }
            var (cr, cg, cb, ca) = p.Color.ToBytes();
            Rlgl.Color4ub(cr, cg, cb, ca);
            V(c - r - u, 0, 0); V(c + r - u, 1, 0); V(c + r + u, 1, 1); V(c - r + u, 0, 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (ps.Additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }

        static void V(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, -p.Z);
        }
    }

    // ---- world text: each label is drawn once into a texture and redrawn only when it changes ----

    private static int TextKey(TextMesh tm)
    {
        var (r, g, b, _) = tm.Color.ToBytes();
        return HashCode.Combine(tm.Version, r, g, b, tm.Outline, tm.Bold, tm.Anchor);
    }

    private void PrepareTexts(RenderRegistry reg)
    {
        foreach (var tm in reg.Texts)
        {
            if (tm.Text.Length == 0) continue;
            int key = TextKey(tm);
            if (_atlas.Touch(tm, key, Gpu.Frame)) continue;
            if (_texts.TryGetValue(tm, out var own) && own.Key == key) { own.LastUsedFrame = Gpu.Frame; continue; }
            var layout = Layout(tm);
            if (_atlas.Ensure(tm, key, layout.Width, layout.Height, Gpu.Frame, _paint))
            {
                // Moved into the atlas: a separate texture from before is no longer needed.
                if (_texts.Remove(tm, out var old)) old.Dispose();
                continue;
            }
            // Too big for an atlas page (or the atlas is full): a texture of its own.
            if (_texts.TryGetValue(tm, out var target) && target.Key == key) { target.LastUsedFrame = Gpu.Frame; continue; }
            target?.Dispose();
            _texts[tm] = target = new GpuRenderTarget(layout.Width, layout.Height);
            RL.BeginTextureMode(target.Target);
            RL.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
            PaintText(tm, 0, 0);
            RL.EndTextureMode();
            target.Key = key;
            target.LastUsedFrame = Gpu.Frame;
        }
    }

    private readonly record struct TextLayout(string[] Lines, Vector2[] Sizes, int Pad, float TextWidth, int Width, int Height);

    private TextLayout Layout(TextMesh tm)
    {
        var font = _host.Fonts.Get(tm.FontSize, tm.Bold);
        float size = tm.FontSize, spacing = size / 24f;
        var lines = tm.Text.Replace("\r", "").Split('\n');
        var sizes = lines.Select(l => RL.MeasureTextEx(font, l.Length == 0 ? " " : l, size, spacing)).ToArray();
        int pad = tm.Outline ? (int)MathF.Ceiling(size / 12f) + 2 : 2;
        float width = sizes.Max(s => s.X);
        return new TextLayout(lines, sizes, pad, width, (int)MathF.Ceiling(width) + pad * 2, (int)MathF.Ceiling(size * lines.Length) + pad * 2);
    }

    /// <summary>Draws a label's glyphs with their top-left at (x, y) of the render texture being drawn into.</summary>
    private void PaintText(TextMesh tm, int x, int y)
    {
        var layout = Layout(tm);
        var font = _host.Fonts.Get(tm.FontSize, tm.Bold);
        float size = tm.FontSize, spacing = size / 24f;
        int column = (int)tm.Anchor % 3, pad = layout.Pad;
        var (r, g, b, _) = tm.Color.ToBytes();
        var ink = new Raylib_cs.Color(r, g, b, (byte)255);
        var outline = new Raylib_cs.Color((byte)20, (byte)18, (byte)40, (byte)220);
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float width = layout.TextWidth, lineWidth = layout.Sizes[i].X;
            float lx = x + pad + column switch { 0 => 0f, 1 => (width - lineWidth) / 2f, _ => width - lineWidth };
            var pos = new Vector2(lx, y + pad + i * size);
            var line = layout.Lines[i];
            if (tm.Outline)
            {
                float o = MathF.Max(1f, size / 16f);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    RL.DrawTextEx(font, line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, spacing, outline);
                }
            }
            RL.DrawTextEx(font, line, pos, size, spacing, ink);
            if (tm.Bold && _host.Fonts.BoldPath == _host.Fonts.RegularPath)
                RL.DrawTextEx(font, line, pos + new Vector2(MathF.Max(1f, size / 32f), 0), size, spacing, ink);
        }
    }

    private void DrawText(TextMesh tm, Vector3 camRight, Vector3 camUp)
    {
        uint texture;
        Vector2 pixels, uvMin, uvMax;
        if (_atlas.TryGet(tm, out var slot))
        {
            texture = slot.Page.Target.Target.Texture.Id;
            pixels = new Vector2(slot.ContentWidth, slot.ContentHeight);
            (uvMin, uvMax) = TextAtlas.Uv(slot);
        }
        else if (_texts.TryGetValue(tm, out var target))
        {
            texture = target.Target.Texture.Id;
            pixels = new Vector2(target.Width, target.Height);
            // Render targets hold their image bottom row first (upside down for raylib's 2D calls), which is GL's v = 0.
            (uvMin, uvMax) = (Vector2.Zero, Vector2.One);
        }
        else return;
        Axes(tm.Transform, tm.Billboard, camRight, camUp, out var right, out var up);
        float scale = tm.CharacterSize / MathF.Max(1, tm.FontSize);
        var size = pixels * scale;
        int column = (int)tm.Anchor % 3, row = (int)tm.Anchor / 3;
        var pivot = new Vector2(column * 0.5f, 1f - row * 0.5f);
        var offset = (new Vector2(0.5f) - pivot) * size;
        var centre = tm.Transform.Position + right * offset.X + up * offset.Y;
        Quad(texture, centre, right * size.X / 2f, up * size.Y / 2f, uvMin, uvMax, EColor.White.WithAlpha(tm.Color.A));
    }

    private void Evict()
    {
        // A batch holds its mesh and material: drop the ones of renderers long gone (cloned materials of
        // faded objects, meshes of left scenes) so they can be collected.
        foreach (var (key, batch) in _batches.ToArray())
            if (Gpu.Frame - batch.LastUsedFrame > 300) _batches.Remove(key);
        Gpu.Evict(600);
        _atlas.Evict(Gpu.Frame, 300);
        foreach (var (tm, target) in _texts.ToArray())
            if (Gpu.Frame - target.LastUsedFrame > 300 || tm.IsDestroyed) { target.Dispose(); _texts.Remove(tm); }
    }

    public void Dispose()
    {
        foreach (var t in _texts.Values) t.Dispose();
        _texts.Clear();
        _atlas.Dispose();
        Gpu.Dispose();
        if (_fallback is { } f) RL.MemFree(f.Maps); // the default shader is raylib's, not ours to unload
        _lit.Dispose();
    }
}
