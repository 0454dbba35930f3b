using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>Alternative pan bounds for one part of the map.</summary>
[Serializable]
public struct CameraControlBounds
{
    public int xMin;
    public int xMax;
    public int zMin;
    public int zMax;

    public CameraControlBounds(int xMin, int xMax, int zMin, int zMax)
    {
        this.xMin = xMin;
        this.xMax = xMax;
        this.zMin = zMin;
        this.zMax = zMax;
    }
}

/// <summary>
/// Pans the zoo camera with one finger and lets it glide after a flick. Sits on a screen-wide interface
/// element behind every other one, so only drags no control takes reach it. Off until the tutorial is done.
/// <para>
/// The ground follows the finger at every zoom: a drag moves the camera by the finger's movement from where
/// it pressed, at <see cref="sensitivity"/> world units per pixel across the screen and that divided by the
/// view's pitch up and down it (the ground is seen slanted). Past the pan bounds the camera goes on with a
/// rubber band's resistance and settles back inside them once the finger lifts; a glide runs on at the speed
/// the finger had when it lifted and eases out.
/// </para>
/// </summary>
public class CameraControl : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int MAX_CACHED_DRAG_DIRECTIONS = 10;
    public const string InitializerError = "CAMERA CONTROL INITIALIZER ERROR";

    public float sensitivity = 0.05f;
    public Camera? zooCamera;
    public int cameraZoom = 10;
    public int xMin = -30;
    public int xMax = 60;
    public int zMin = -33;
    public int zMax = -9;
    public CameraControlBounds[] m_ExceptionBounds = [];
    public float m_InertiaEnergyLoss = 0.06f;
    /// <summary>How far past the bounds a drag can pull the camera, in view heights (orthographic sizes).</summary>
    public float m_RubberBand = 0.3f;
    /// <summary>How fast an overshoot settles back inside the bounds (per second).</summary>
    public float m_SettleRate = 10f;
    /// <summary>Screen pixels per second the finger must have moved at release for the camera to glide.</summary>
    public float m_GlideMinScreenSpeed = 250f;

    public Vector2 clickStart;
    public Vector3 cameraStart;
    public Vector3 m_AccumulatedEnergy;
    public bool m_ApplyInertia;
    public bool m_IsDragging;
    public long m_EndDragFrame = -1;
    public long m_LastDragFrame = -1;
    public readonly List<Vector3> m_DragDirections = new();

    private static readonly ScopedInstance<CameraControl> s_Control = new(Lifetime.Scene);
    private bool _registered;

    /// <summary>The one controller of the scene.</summary>
    public static CameraControl? control => s_Control.Value;

    private static readonly ScopedValue<Func<Vector3?>?> s_EntranceFocusSlot = new(Lifetime.Scene);
    /// <summary>Where the zoo entrance is seen from (the zoo world provides it); null: the camera stays put.</summary>
    public static Func<Vector3?>? EntranceFocus
    {
        get => s_EntranceFocusSlot.Value;
        set => s_EntranceFocusSlot.Value = value;
    }
    private Camera? Cam => zooCamera != null ? zooCamera : Camera.Main;

    /// <summary>The number of zoo areas the pannable width is multiplied by.</summary>
    private static int AreaCount => Math.Max(1, GamePlayer.PlayerDataSource.Data.AreaCount);

    private static bool GesturesAllowed => TutorialGate.GesturesAllowed;

    protected override void OnEnable()
    {
        if (_registered) return;
        if (s_Control.Value is { } other && other != this)
        {
            Debug.LogError(InitializerError);
            return;
        }
        s_Control.Set(this);
        _registered = true;
    }

    protected override void Start()
    {
        if (!_registered) return;
        MoveToInitialPosition();
        Transform.SetAsFirstSibling();
    }

    protected override void OnDestroy() => s_Control.ClearIf(this);

    /// <summary>Puts the main camera at the zoo entrance's focus point.</summary>
    public static void MoveToInitialPosition()
    {
        if (EntranceFocus?.Invoke() is { } p && Camera.Main is { } cam) cam.Transform.Position = p;
    }

    /// <summary>Cancels any running camera move and glides the main camera to the target (0 s: jumps).</summary>
    public static void MoveCameraToFocus(Vector3 target, float duration)
    {
        var cam = control?.Cam ?? Camera.Main;
        if (cam == null) return;
        control?.StopGlide();
        var mover = cam.GameObject.GetComponent<CameraMover>() ?? cam.GameObject.AddComponent<CameraMover>();
        mover.MoveTo(target, duration);
    }

    // ---- bounds ----

    /// <summary>The x and z ranges the camera may be in at a position; x grows with the zoo's areas.</summary>
    public (float xLo, float xHi, float zLo, float zHi) GetBounds(Vector3 position)
    {
        float xl = xMin, xh = xMax, zl = zMin, zh = zMax;
        bool outsideDefaultZ = position.Z < zMin || position.Z > zMax;
        foreach (var e in m_ExceptionBounds)
        {
            if (position.X < e.xMin || position.X > e.xMax) continue;
            zl = e.zMin;
            zh = e.zMax;
            if (outsideDefaultZ)
            {
                xl = e.xMin;
                xh = e.xMax;
            }
        }
        return (xl, xl + AreaCount * (xh - xl), zl, zh);
    }

    private Vector3 Clamp(Vector3 p)
    {
        var cam = Cam;
        var (xl, xh, zl, zh) = GetBounds(cam != null ? cam.Transform.Position : p);
        return new Vector3(Math.Clamp(p.X, xl, xh), cameraZoom, Math.Clamp(p.Z, zl, zh));
    }

    /// <summary>Inside the bounds the point itself; past them, pulled back so the overshoot grows ever slower up to its limit.</summary>
    private Vector3 Rubber(Vector3 p)
    {
        var cam = Cam;
        var (xl, xh, zl, zh) = GetBounds(cam != null ? cam.Transform.Position : p);
        float limit = m_RubberBand * (cam != null ? cam.OrthographicSize : 10f);
        return new Vector3(Band(p.X, xl, xh, limit), cameraZoom, Band(p.Z, zl, zh, limit));
    }

    /// <summary>A value past a range, pulled towards it: overshoot o becomes limit · o / (o + limit).</summary>
    public static float Band(float v, float lo, float hi, float limit)
    {
        if (limit <= 0f) return Math.Clamp(v, lo, hi);
        if (v < lo) { float o = lo - v; return lo - limit * o / (o + limit); }
        if (v > hi) { float o = v - hi; return hi + limit * o / (o + limit); }
        return v;
    }

    /// <summary>True while the camera is past its pan bounds.</summary>
    public bool IsOutsideBounds => Cam is { } cam && Vector3.DistanceSquared(Clamp(cam.Transform.Position), cam.Transform.Position with { Y = cameraZoom }) > 1e-6f;

    /// <summary>The camera's movement for a finger movement of <paramref name="screenDelta"/> pixels: the ground follows the finger.</summary>
    public Vector3 GroundShift(Camera cam, Vector2 screenDelta)
    {
        var right = cam.Transform.Right;
        var up = Vector3.Cross(right, Vector3.UnitY);
        // Seen at a pitch, a ground step along the view shows shortened by the pitch's sine.
        float slant = MathF.Max(0.2f, -cam.Transform.Forward.Y);
        return -right * screenDelta.X * sensitivity - up * (screenDelta.Y * sensitivity / slant);
    }

    // ---- dragging ----

    public void OnBeginDrag(PointerEventData e)
    {
        if (!GesturesAllowed || Cam is not { } cam) return;
        m_IsDragging = true;
        StopGlide();
        // From where the finger pressed: the few pixels it took to tell a drag from a tap count too.
        clickStart = e.PressPosition;
        cameraStart = cam.Transform.Position;
        _rawStart = cameraStart;
        m_DragDirections.Clear();
        e.Use();
    }

    private Vector3 _rawStart;

    public void OnDrag(PointerEventData e)
    {
        if (!m_IsDragging || !GesturesAllowed || Input.TouchCount > 1 || Cam is not { } cam) return;
        var p = _rawStart + GroundShift(cam, e.Position - clickStart);
        cam.Transform.Position = Rubber(p);
        // The glide takes the finger's own speed (not the band's).
        float dt = MathF.Max(Time.DeltaTime, 1e-4f);
        AddDirection(GroundShift(cam, e.Delta) / dt);
        m_LastDragFrame = Time.FrameCount;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!m_IsDragging) return;
        m_AccumulatedEnergy = ReleaseEnergy(m_DragDirections);
        m_EndDragFrame = Time.FrameCount;
        // A glide needs a finger still moving at release, fast enough to mean a flick; never off past the bounds.
        float screenSpeed = sensitivity > 0f ? m_AccumulatedEnergy.Length() / sensitivity : 0f;
        m_ApplyInertia = screenSpeed > m_GlideMinScreenSpeed && !IsOutsideBounds;
        if (!m_ApplyInertia) m_AccumulatedEnergy = Vector3.Zero;
        m_IsDragging = false;
    }

    /// <summary>
    /// The glide velocity of a release, in world units per second: the finger's recent velocities, the latest
    /// weighing most (a frame without movement counts as standing still, so a slow release does not glide).
    /// </summary>
    public static Vector3 ReleaseEnergy(IReadOnlyList<Vector3> velocities)
    {
        var sum = Vector3.Zero;
        float weights = 0f;
        int from = Math.Max(0, velocities.Count - 4);
        for (int i = from; i < velocities.Count; i++)
        {
            float w = i - from + 1;
            sum += velocities[i] * w;
            weights += w;
        }
        return weights > 0f ? sum / weights : Vector3.Zero;
    }

    private void AddDirection(Vector3 v)
    {
        m_DragDirections.Add(v);
        while (m_DragDirections.Count > MAX_CACHED_DRAG_DIRECTIONS) m_DragDirections.RemoveAt(0);
    }

    public void StopGlide()
    {
        m_ApplyInertia = false;
        m_AccumulatedEnergy = Vector3.Zero;
    }

    protected override void Update()
    {
        if (Cam is not { } cam) return;
        if (m_ApplyInertia)
        {
            if (Input.TouchCount > 0 && Time.FrameCount > m_EndDragFrame) StopGlide();
            else if (m_AccumulatedEnergy.Length() > 0.5f)
            {
                cam.Transform.Position = Rubber(cam.Transform.Position + m_AccumulatedEnergy * Time.DeltaTime);
                // The loss is per sixtieth of a second, so a glide goes as far at 15 frames a second as at 60.
                m_AccumulatedEnergy *= MathF.Pow(1f - m_InertiaEnergyLoss, Time.DeltaTime * 60f);
                // A glide that meets the edge stops there and settles back.
                if (IsOutsideBounds) StopGlide();
            }
            else StopGlide();
        }
        if (!m_IsDragging && !m_ApplyInertia) Settle(cam);
    }

    // An overshoot eases back inside the bounds; scripted moves and the tutorial's own focus are left alone.
    private void Settle(Camera cam)
    {
        if (!GesturesAllowed || cam.GameObject.GetComponent<CameraMover>() is { IsMoving: true }) return;
        var at = cam.Transform.Position;
        var inside = Clamp(at);
        if (Vector3.DistanceSquared(inside, at with { Y = cameraZoom }) < 1e-6f) return;
        float k = 1f - MathF.Exp(-m_SettleRate * Time.DeltaTime);
        var next = Vector3.Lerp(at, inside, k);
        if (Vector3.Distance(next, inside) < 0.01f) next = inside;
        cam.Transform.Position = next;
    }

    /// <summary>Glides back to the zoo entrance (the view every start begins with).</summary>
    public static void MoveToCentre(float duration = 0.6f)
    {
        if (EntranceFocus?.Invoke() is { } p) MoveCameraToFocus(p, duration);
    }

    protected override void LateUpdate()
    {
        if (m_IsDragging && m_LastDragFrame != Time.FrameCount) AddDirection(Vector3.Zero);
    }
}
