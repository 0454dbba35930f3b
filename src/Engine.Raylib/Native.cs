using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Menagerie.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Menagerie.Engine.Raylib;

/// <summary>
/// Every native resource the window holds, wrapped in one place: each Load has its Unload in the handle's
/// Dispose. Meshes and textures are uploaded once per version and released when unused for a while.
/// </summary>
internal static unsafe class Native
{
    public static RColor ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>True when raylib's matrices store translation in M14 (the transpose of System.Numerics).</summary>
    public static readonly bool MatricesTransposed = Raymath.MatrixTranslate(1, 2, 3).M14 == 1f;

    /// <summary>A System.Numerics (row-vector) matrix in the layout raylib's draw calls take.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => MatricesTransposed ? Matrix4x4.Transpose(rowVector) : rowVector;

    // Clearing only the depth buffer (for cameras that draw over earlier ones) has no raylib call.
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClearLinux(uint mask);
    [DllImport("opengl32.dll", EntryPoint = "glClear")]
    private static extern void GlClearWindows(uint mask);
    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static extern void GlClearMac(uint mask);

    private static bool s_DepthClearBroken;

    public static void ClearDepth()
    {
        if (s_DepthClearBroken) return;
        try
        {
            Rlgl.DrawRenderBatchActive();
            if (OperatingSystem.IsWindows()) GlClearWindows(0x100);
            else if (OperatingSystem.IsMacOS()) GlClearMac(0x100);
            else GlClearLinux(0x100);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_DepthClearBroken = true;
            Debug.LogWarning("Depth-only clearing is unavailable; overlay cameras share the depth buffer.");
        }
    }
}

/// <summary>A mesh on the GPU.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public Raylib_cs.Mesh Mesh;
    public int Version;
    /// <summary>
    /// The source is made of closed surfaces and was uploaded with every triangle turned outwards
    /// (<see cref="MeshClosure"/>), so its far faces may be culled; otherwise it is drawn two-sided.
    /// </summary>
    public readonly bool Closed;
    public long LastUsedFrame;
    public bool Disposed;

    /// <param name="source">The engine mesh to upload.</param>
    /// <param name="findClosure">Work out whether the mesh is closed (its far faces may then be culled);
    /// skipped for meshes that change after their first upload, which are drawn two-sided.</param>
    public GpuMesh(Engine.Mesh source, bool findClosure = true)
    {
        var outward = findClosure ? MeshClosure.OutwardTriangles(source, highestFirst: true) : null;
        Closed = outward != null;
        Mesh = Build(source, outward ?? source.Triangles);
        Version = source.Version;
    }

    private static Raylib_cs.Mesh Build(Engine.Mesh m, int[] t)
    {
        var v = m.Vertices; var n = m.Normals; var c = m.Colors; var uv = m.Uv;
        // raylib indexes with 16 bits; larger meshes are drawn without an index buffer.
        bool indexed = v.Length <= ushort.MaxValue && t.Length > 0;
        int count = indexed ? v.Length : t.Length;
        var mesh = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = t.Length / 3 };
        mesh.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : t[i];
            var p = v[s];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            var nn = s < n.Length ? n[s] : Vector3.UnitY;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            var tc = s < uv.Length ? uv[s] : Vector2.Zero;
            // Textures are uploaded top row first; our uv has its origin at the bottom.
            mesh.TexCoords[i * 2] = tc.X; mesh.TexCoords[i * 2 + 1] = 1f - tc.Y;
            var (r, g, b, a) = (s < c.Length ? c[s] : EColor.White).ToBytes();
            mesh.Colors[i * 4] = r; mesh.Colors[i * 4 + 1] = g; mesh.Colors[i * 4 + 2] = b; mesh.Colors[i * 4 + 3] = a;
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(t.Length * sizeof(ushort)));
            for (int i = 0; i < t.Length; i++) mesh.Indices[i] = (ushort)t[i];
        }
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        // The GPU has its copy and the engine mesh keeps the source: drop raylib's. The indices stay, since
        // raylib draws indexed only while the mesh has them.
        Raylib_cs.Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib_cs.Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib_cs.Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        Raylib_cs.Raylib.MemFree(mesh.Colors); mesh.Colors = null;
        return mesh;
    }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        Raylib_cs.Raylib.UnloadMesh(Mesh);
    }
}

/// <summary>A texture on the GPU, uploaded from a <see cref="Engine.Texture2D"/> (top row first, raylib's way).</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    public Raylib_cs.Texture2D Texture;
    public int Version;
    public long LastUsedFrame;
    private bool _disposed;

    public GpuTexture(Engine.Texture2D source)
    {
        var flipped = Flip(source);
        fixed (Color32* p = flipped)
        {
            var image = new Image { Data = p, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Apply(source);
    }

    private static Color32[] Flip(Engine.Texture2D s)
    {
        var src = s.Pixels;
        var dst = new Color32[src.Length];
        for (int y = 0; y < s.Height; y++) Array.Copy(src, y * s.Width, dst, (s.Height - 1 - y) * s.Width, s.Width);
        return dst;
    }

    public void Update(Engine.Texture2D source)
    {
        var flipped = Flip(source);
        fixed (Color32* p = flipped) Raylib_cs.Raylib.UpdateTexture(Texture, p);
        Apply(source);
    }

    private void Apply(Engine.Texture2D source)
    {
        Version = source.Version;
        Raylib_cs.Raylib.SetTextureFilter(Texture, source.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib_cs.Raylib.UnloadTexture(Texture);
    }
}

/// <summary>
/// An offscreen colour target for flat drawing (labels), without the depth buffer raylib's render textures
/// carry, which would double its memory for nothing. Its texture is upside down: draw it with a negative
/// source height.
/// </summary>
internal sealed unsafe class GpuRenderTarget : IDisposable
{
    public RenderTexture2D Target;
    public int Key;
    public long LastUsedFrame;
    private bool _disposed;

    public GpuRenderTarget(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id > 0)
        {
            Rlgl.EnableFramebuffer(target.Id);
            target.Texture = new Raylib_cs.Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            bool complete = Rlgl.FramebufferComplete(target.Id);
            Rlgl.DisableFramebuffer();
            if (!complete)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(target);
                target = default;
            }
        }
        // Where a colour-only framebuffer is refused, raylib's own (with a depth buffer) still works.
        Target = target.Id > 0 ? target : Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
    }

    public int Width => Target.Texture.Width;
    public int Height => Target.Texture.Height;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib_cs.Raylib.UnloadRenderTexture(Target);
    }
}

/// <summary>Caches GPU copies of engine meshes and textures by identity, re-uploading changed versions.</summary>
internal sealed class GpuCache : IDisposable
{
    private readonly Dictionary<Engine.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    public long Frame;

    public int MeshUploads { get; private set; }
    public int MeshCount => _meshes.Count;

    public GpuMesh Mesh(Engine.Mesh m)
    {
        if (!_meshes.TryGetValue(m, out var g) || g.Version != m.Version)
        {
            // A mesh that changes is likely to change again: finding its closure each time would cost more
            // than culling saves.
            bool changed = g != null;
            g?.Dispose();
            g = new GpuMesh(m, findClosure: !changed);
            MeshUploads++;
            _meshes[m] = g;
        }
        g.LastUsedFrame = Frame;
        return g;
    }

    public GpuTexture Texture(Engine.Texture2D t)
    {
        if (!_textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture(t);
            _textures[t] = g;
        }
        else if (g.Version != t.Version)
        {
            g.Update(t);
        }
        g.LastUsedFrame = Frame;
        return g;
    }

    /// <summary>What the cache holds: textures and their pixels, meshes and their vertices (for measuring harnesses).</summary>
    internal (int textures, long texels, int meshes, long vertices) Held()
    {
        long texels = 0, vertices = 0;
        foreach (var t in _textures.Values) texels += (long)t.Texture.Width * t.Texture.Height;
        foreach (var m in _meshes.Values) vertices += m.Mesh.VertexCount;
        return (_textures.Count, texels, _meshes.Count, vertices);
    }

    /// <summary>Releases what was not drawn in the last <paramref name="frames"/> frames.</summary>
    public void Evict(long frames)
    {
        foreach (var (k, g) in _meshes.ToArray())
            if (Frame - g.LastUsedFrame > frames) { g.Dispose(); _meshes.Remove(k); }
        foreach (var (k, g) in _textures.ToArray())
            if (Frame - g.LastUsedFrame > frames) { g.Dispose(); _textures.Remove(k); }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) g.Dispose();
        foreach (var g in _textures.Values) g.Dispose();
        _meshes.Clear();
        _textures.Clear();
    }
}
