using System.Numerics;

namespace Menagerie.Engine;

/// <summary>
/// The per-context draw lists: every enabled renderer, camera, light and particle system adds itself when
/// it becomes live and leaves when it stops. A backend only walks these lists.
/// </summary>
public sealed class RenderRegistry : IEngineSystem
{
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<SpriteRenderer> Sprites = new();
    public readonly List<TextMesh> Texts = new();
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<Light> Lights = new();

    /// <summary>Fill light added to every lit surface.</summary>
    public Color AmbientLight { get; set; } = new(0.45f, 0.47f, 0.55f);

    /// <summary>The registry of the current context.</summary>
    public static RenderRegistry Current => EngineContext.Current.GetSystem<RenderRegistry>();

    private readonly List<Camera> _byDepth = new();

    /// <summary>
    /// Cameras ordered by depth (lowest first; equal depths keep their order of enabling). The list is
    /// reused: read it before asking again.
    /// </summary>
    public IReadOnlyList<Camera> CamerasByDepth()
    {
        _byDepth.Clear();
        // Insertion sort: stable, and there are only a few cameras.
        foreach (var c in Cameras)
        {
            int i = _byDepth.Count;
            while (i > 0 && _byDepth[i - 1].Depth > c.Depth) i--;
            _byDepth.Insert(i, c);
        }
        return _byDepth;
    }

    /// <summary>
    /// The light a camera draws with: the first enabled directional light whose object is on a layer the
    /// camera draws, else the first enabled directional light. A stage with its own camera and layer (the rescue planet
    /// over the zoo) is lit by its own light, not by the zoo's sun.
    /// </summary>
    public Light? MainLightFor(Camera camera)
    {
        Light? first = null;
        foreach (var l in Lights)
        {
            if (l.Type != LightType.Directional) continue;
            first ??= l;
            if ((camera.CullingMask & (1 << l.GameObject.Layer)) != 0) return l;
        }
        return first;
    }
}

/// <summary>The classic static face of the scene's light settings.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get => RenderRegistry.Current.AmbientLight; set => RenderRegistry.Current.AmbientLight = value; }
    public static Color ambientLight { get => AmbientLight; set => AmbientLight = value; }
}

/// <summary>
/// Base of everything drawn in the world. Drawn by cameras whose culling mask holds its object's layer.
/// A renderer joins the draw lists in OnEnable and leaves in OnDisable: a subclass that overrides them
/// calls the base.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Within a pass, lower orders draw first (sprites, labels and particles).</summary>
    public int SortingOrder { get; set; }
    public int sortingOrder { get => SortingOrder; set => SortingOrder = value; }

    protected internal override void OnEnable() => Register(RenderRegistry.Current);
    protected internal override void OnDisable() => Unregister(RenderRegistry.Current);

    internal abstract void Register(RenderRegistry r);
    internal abstract void Unregister(RenderRegistry r);

    /// <summary>Seen by a camera: live, and the object's layer is in the camera's mask.</summary>
    public bool VisibleTo(Camera camera) => IsActiveAndEnabled && (camera.CullingMask & (1 << GameObject.Layer)) != 0;
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
    public Mesh? mesh { get => Mesh; set => Mesh = value; }
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
    public Mesh? sharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with a material. Renderers sharing a mesh and material are batched.</summary>
public class MeshRenderer : Renderer, IAnimatedColor
{
    private MeshFilter? _filter;
    private bool _ownsMaterial;

    /// <summary>Animated colour goes to a copy of the material, so renderers sharing it are not changed.</summary>
    Color IAnimatedColor.AnimatedColor
    {
        get => Material?.Color ?? Color.White;
        set
        {
            if (!_ownsMaterial)
            {
                Material = (Material ?? new Material()).Clone();
                _ownsMaterial = true;
            }
            Material!.Color = value;
        }
    }

    public Material? Material { get; set; }
    public Material? material { get => Material; set => Material = value; }
    public Material? SharedMaterial { get => Material; set => Material = value; }
    public Material? sharedMaterial { get => Material; set => Material = value; }

    /// <summary>The mesh drawn (from the object's MeshFilter).</summary>
    public Mesh? Mesh => (_filter ??= GetComponent<MeshFilter>())?.Mesh;

    internal override void Register(RenderRegistry r) => r.Meshes.Add(this);
    internal override void Unregister(RenderRegistry r) => r.Meshes.Remove(this);

    /// <summary>World-space bounds of the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Mesh;
            if (m == null) return new Bounds(Transform.Position, Vector3.Zero);
            var lb = m.Bounds;
            var w = Transform.LocalToWorldMatrix;
            var b = new Bounds(Vector3.Transform(lb.Min, w), Vector3.Zero);
            for (int i = 1; i < 8; i++)
                b.Encapsulate(Vector3.Transform(new Vector3((i & 1) != 0 ? lb.Max.X : lb.Min.X, (i & 2) != 0 ? lb.Max.Y : lb.Min.Y, (i & 4) != 0 ? lb.Max.Z : lb.Min.Z), w));
            return b;
        }
    }

    /// <summary>A sphere around the drawn mesh in world space, for a world matrix worked out by the caller.</summary>
    public static (Vector3 centre, float radius) BoundingSphere(Mesh mesh, in Matrix4x4 localToWorld)
    {
        var b = mesh.Bounds;
        var centre = Vector3.Transform(b.Center, localToWorld);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).LengthSquared(),
            MathF.Max(new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).LengthSquared(), new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).LengthSquared())));
        return (centre, b.Extents.Length() * scale);
    }

    /// <summary>Adds a mesh filter and renderer to an object in one go.</summary>
    public static MeshRenderer Attach(GameObject go, Mesh mesh, Material material)
    {
        var f = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        f.Mesh = mesh;
        var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        r.Material = material;
        return r;
    }
}

/// <summary>Draws a sprite as a quad in the object's XY plane (facing -Z), or facing the camera when <see cref="Billboard"/>.</summary>
public class SpriteRenderer : Renderer, IAnimatedColor
{
    Color IAnimatedColor.AnimatedColor { get => Color; set => Color = value; }

    public Sprite? Sprite { get; set; }
    public Sprite? sprite { get => Sprite; set => Sprite = value; }
    public Color Color { get; set; } = Color.White;
    public Color color { get => Color; set => Color = value; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Turns the quad to face the camera (scale and roll still apply).</summary>
    public bool Billboard { get; set; }
    /// <summary>Lit sprites take the scene's light; sprites are unlit by default.</summary>
    public bool Lit { get; set; }

    internal override void Register(RenderRegistry r) => r.Sprites.Add(this);
    internal override void Unregister(RenderRegistry r) => r.Sprites.Remove(this);
}

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>
/// Text in the world: lines of <see cref="Text"/> with a line height of <see cref="CharacterSize"/> world
/// units, placed by <see cref="Anchor"/> at the object's origin. Unchanged text is drawn from a cache.
/// </summary>
public class TextMesh : Renderer, IAnimatedColor
{
    Color IAnimatedColor.AnimatedColor { get => Color; set => Color = value; }

    private string _text = "";
    private int _fontSize = 48;

    public string Text { get => _text; set { if (_text != (value ?? "")) { _text = value ?? ""; Version++; } } }
    public string text { get => Text; set => Text = value; }
    /// <summary>The pixel size the glyphs are rasterised at (sharpness, not world size).</summary>
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Clamp(value, 6, 256); Version++; } } }
    /// <summary>World height of one line.</summary>
    public float CharacterSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public Color color { get => Color; set => Color = value; }
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Faces the camera; otherwise the text lies in the object's XY plane facing -Z.</summary>
    public bool Billboard { get; set; } = true;
    /// <summary>Bold is drawn with a thicker stroke where the backend supports it.</summary>
    public bool Bold { get; set; }
    /// <summary>A dark outline behind the glyphs, for legibility over the scene.</summary>
    public bool Outline { get; set; }
    /// <summary>Bumped when what the cache holds goes stale.</summary>
    public int Version { get; private set; }

    internal override void Register(RenderRegistry r) => r.Texts.Add(this);
    internal override void Unregister(RenderRegistry r) => r.Texts.Remove(this);
}

public enum LightType
{
    Directional = 0,
}

/// <summary>A directional light shining along its object's forward axis. One per scene is used.</summary>
public class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public Color color { get => Color; set => Color = value; }
    public float Intensity { get; set; } = 1f;
    public float intensity { get => Intensity; set => Intensity = value; }

    /// <summary>The direction light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.Current.Lights.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Current.Lights.Remove(this);
}
