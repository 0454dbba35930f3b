using System.Numerics;

namespace Menagerie.Engine;

public enum CameraClearFlags
{
    /// <summary>There are no sky boxes here: clears with the background colour, like <see cref="SolidColor"/>.</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Keeps the colour of the cameras drawn before, clears depth only.</summary>
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view of the world: orthographic (half-height <see cref="OrthographicSize"/>) or perspective (vertical
/// <see cref="FieldOfView"/> in degrees), looking along its object's +Z. Cameras draw in order of
/// <see cref="Depth"/>. Screen points are pixels with the origin at the bottom-left, y up; viewport points
/// run 0..1 over the camera's <see cref="Rect"/>; the z of a point is its distance in front of the camera.
/// </summary>
public class Camera : Behaviour
{
    public bool Orthographic { get; set; }
    public bool orthographic { get => Orthographic; set => Orthographic = value; }
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float orthographicSize { get => OrthographicSize; set => OrthographicSize = value; }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float fieldOfView { get => FieldOfView; set => FieldOfView = value; }
    public float NearClipPlane { get; set; } = 0.3f;
    public float nearClipPlane { get => NearClipPlane; set => NearClipPlane = value; }
    public float FarClipPlane { get; set; } = 1000f;
    public float farClipPlane { get => FarClipPlane; set => FarClipPlane = value; }
    public float Depth { get; set; }
    public float depth { get => Depth; set => Depth = value; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public CameraClearFlags clearFlags { get => ClearFlags; set => ClearFlags = value; }
    public Color BackgroundColor { get; set; } = new(0.05f, 0.06f, 0.12f);
    public Color backgroundColor { get => BackgroundColor; set => BackgroundColor = value; }
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;
    public int cullingMask { get => CullingMask; set => CullingMask = value; }
    /// <summary>The part of the screen drawn into, normalised (0..1).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    public Rect rect { get => Rect; set => Rect = value; }

    /// <summary>The part of the screen drawn into, in pixels (origin bottom-left).</summary>
    public Rect PixelRect
    {
        get
        {
            var s = EngineContext.Current.Screen;
            return new Rect(Rect.X * s.Width, Rect.Y * s.Height, Rect.Width * s.Width, Rect.Height * s.Height);
        }
    }

    public Rect pixelRect => PixelRect;
    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public int pixelWidth => PixelWidth;
    public int pixelHeight => PixelHeight;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    public float aspect => Aspect;

    /// <summary>The camera tagged "MainCamera", or else the first enabled camera by depth.</summary>
    public static Camera? Main
    {
        get
        {
            var cams = RenderRegistry.Current.Cameras;
            Camera? lowest = null;
            foreach (var c in cams)
            {
                if (c.CompareTag("MainCamera")) return c;
                if (lowest == null || c.Depth < lowest.Depth) lowest = c;
            }
            return lowest;
        }
    }

    public static Camera? main => Main;

    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Current.Cameras;

    protected internal override void OnEnable() => RenderRegistry.Current.Cameras.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Current.Cameras.Remove(this);

    /// <summary>World to camera space (+Z forward, scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    private float TanHalfFov => MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float aspect = Aspect;
        float x, y;
        if (Orthographic)
        {
            x = c.X / (OrthographicSize * aspect);
            y = c.Y / OrthographicSize;
        }
        else
        {
            float t = TanHalfFov;
            float z = MathF.Abs(c.Z) < 1e-7f ? 1e-7f : c.Z;
            x = c.X / (z * t * aspect);
            y = c.Y / (z * t);
        }
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        float aspect = Aspect;
        Vector3 c = Orthographic
            ? new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, z)
            : new Vector3(nx * TanHalfFov * aspect * z, ny * TanHalfFov * z, z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (parallel to forward when orthographic).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        if (Orthographic) return new Ray(origin, Transform.Forward);
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane + 1f));
        return new Ray(origin, far - origin);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>
    /// False when a sphere lies wholly outside the view (beyond a side, in front of the near plane or past
    /// the far one); used to skip drawing what cannot be seen. Conservative: true near the corners.
    /// </summary>
    public bool SeesSphere(Vector3 centre, float radius) => SeesSphere(WorldToCameraMatrix, Aspect, centre, radius);

    /// <summary>The same test with the camera's matrix and aspect worked out once for many spheres.</summary>
    public bool SeesSphere(in Matrix4x4 worldToCamera, float aspect, Vector3 centre, float radius)
    {
        var c = Vector3.Transform(centre, worldToCamera);
        if (c.Z + radius < NearClipPlane || c.Z - radius > FarClipPlane) return false;
        if (Orthographic)
        {
            float halfH = OrthographicSize, halfW = halfH * aspect;
            return MathF.Abs(c.X) - halfW <= radius && MathF.Abs(c.Y) - halfH <= radius;
        }
        float tanY = TanHalfFov, tanX = tanY * aspect;
        float kx = 1f / MathF.Sqrt(1f + tanX * tanX), ky = 1f / MathF.Sqrt(1f + tanY * tanY);
        return (MathF.Abs(c.X) - c.Z * tanX) * kx <= radius && (MathF.Abs(c.Y) - c.Z * tanY) * ky <= radius;
    }

    /// <summary>Where the ray through a screen point meets a plane, if it does.</summary>
    public bool ScreenToPlane(Vector2 screen, Plane plane, out Vector3 hit)
    {
        var ray = ScreenPointToRay(screen);
        if (plane.Raycast(ray, out float d)) { hit = ray.GetPoint(d); return true; }
        hit = default;
        return false;
    }
}
