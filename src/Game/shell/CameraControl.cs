using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// Pan and pinch wait for the scripted tutorial. A zoo scene built without the tutorial says so, and then
/// the gestures are free from the start.
/// </summary>
public static class TutorialGate
{
    private static readonly ScopedValue<bool> s_TutorialInSceneSlot = new(Lifetime.Scene, true);
    /// <summary>False while the zoo scene has no scripted tutorial to finish.</summary>
    public static bool TutorialInScene
    {
        get => s_TutorialInSceneSlot.Value;
        set => s_TutorialInSceneSlot.Value = value;
    }
    public static bool GesturesAllowed => !TutorialInScene || GamePlayer.PlayerDataSource.Data.TutorialFinished;
}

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

/// <summary>The scripted camera move: spherical interpolation of the position vectors, then exactly on the target.</summary>
public class CameraMover : MonoBehaviour
{
    public bool IsMoving { get; private set; }

    public void MoveTo(Vector3 target, float duration)
    {
        StopAllSequences();
        IsMoving = false;
        if (duration <= 0f)
        {
            Transform.Position = target;
            return;
        }
        StartSequence(Move(target, duration));
    }

    private IEnumerator<Wait?> Move(Vector3 target, float duration)
    {
        IsMoving = true;
        var start = Transform.Position;
        float startTime = Time.time;
        while (Vector3.Distance(Transform.Position, target) > 0.5f)
        {
            float t = Math.Min(1f, (Time.time - startTime) / duration);
            Transform.Position = Vec.Slerp(start, target, t);
            if (t >= 1f) break;
            yield return null;
        }
        Transform.Position = target;
        IsMoving = false;
    }
}

/// <summary>
/// Zooms the orthographic zoo camera: two-finger pinch, and the mouse wheel on the desktop, both through
/// the same target size that the view eases to. Remembers the size in the player record.
/// </summary>
public class CameraZoom : MonoBehaviour
{
    public float m_MinZoom = 6f;
    public float m_MaxZoom = 22f;
    /// <summary>
    /// A world width the farthest view always shows across the screen (a whole area); in a narrow window the
    /// far limit grows past <see cref="m_MaxZoom"/> to keep it. 0: the limit is <see cref="m_MaxZoom"/>.
    /// </summary>
    public float m_ShowWidth;
    public float m_ZoomSpeed = 0.5f;
    /// <summary>Target size change per wheel notch.</summary>
    public float m_WheelStep = 1.5f;
    public AnimationCurve m_AutoZoomCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public float m_ZoomTo;
    public float m_PreviousMagnitude;
    public float m_CurrentZoom;

    public bool BlockZoom { get; set; }
    public float MinZoom => m_MinZoom;

    /// <summary>The farthest size: <see cref="m_MaxZoom"/>, or more where the screen is too narrow to show <see cref="m_ShowWidth"/>.</summary>
    public float MaxZoom
    {
        get
        {
            if (m_ShowWidth <= 0f) return m_MaxZoom;
            float aspect = Cam.Aspect;
            return aspect > 0f ? MathF.Max(m_MaxZoom, m_ShowWidth / (2f * aspect)) : m_MaxZoom;
        }
    }
    public float CurrentZoom => m_CurrentZoom;

    private Camera? _camera;
    private Camera Cam => _camera ??= GetComponent<Camera>() ?? throw new InvalidOperationException("CameraZoom needs a camera on its object");

    protected override void Start()
    {
        var data = GamePlayer.PlayerDataSource.Data;
        if (data.CameraZoom > -1f) Cam.OrthographicSize = data.CameraZoom;
        m_ZoomTo = m_CurrentZoom = Cam.OrthographicSize;
    }

    protected override void Update()
    {
        if (BlockZoom || !TutorialGate.GesturesAllowed) return;
        var cam = Cam;
        m_CurrentZoom = cam.OrthographicSize;
        if (Input.TouchCount == 2)
        {
            var a = cam.ScreenToViewportPoint(new Vector3(Input.GetTouch(0).Position, 0));
            var b = cam.ScreenToViewportPoint(new Vector3(Input.GetTouch(1).Position, 0));
            float m = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
            if (Input.GetTouch(1).Phase == TouchPhase.Began) m_PreviousMagnitude = m;
            else
            {
                m_ZoomTo = Math.Clamp(m_ZoomTo + (m_PreviousMagnitude - m) * 60f * m_ZoomSpeed, m_MinZoom, MaxZoom);
                m_PreviousMagnitude = m;
            }
        }
        else if (Input.TouchCount == 0 && Input.MouseScrollDelta.Y != 0f && !OverInterface())
        {
            m_ZoomTo = Math.Clamp(m_ZoomTo - Input.MouseScrollDelta.Y * m_WheelStep, m_MinZoom, MaxZoom);
        }
        if (MathF.Abs(m_ZoomTo - cam.OrthographicSize) > float.Epsilon)
        {
            cam.OrthographicSize = Mathf.Lerp(cam.OrthographicSize, m_ZoomTo, 0.2f);
            GamePlayer.PlayerDataSource.Data.CameraZoom = cam.OrthographicSize;
        }
    }

    // The wheel over a panel or a list belongs to it; over the zoo (the drag surface is ignored) it zooms.
    private static bool OverInterface() => UIHoverCheck.IsOverInterface(Input.MousePosition, UIHoverCheck.Instance?.m_IgnoredObjects);

    /// <summary>Eases the view to a size along the zoom curve; pinching waits until it is done.</summary>
    public void ZoomTo(float size, float duration)
    {
        StopAllSequences();
        StartSequence(Zoom(size, duration));
    }

    private IEnumerator<Wait?> Zoom(float size, float duration)
    {
        BlockZoom = true;
        float from = Cam.OrthographicSize;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            Cam.OrthographicSize = Mathf.LerpUnclamped(from, size, m_AutoZoomCurve.Evaluate(elapsed / duration));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        BlockZoom = false;
        m_ZoomTo = size;
    }
}

public enum SwipeDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

public struct SwipeData
{
    public Vector2 StartPosition;
    public Vector2 EndPosition;
    public float xLenght;
    public float yLenght;
    public SwipeDirection Direction;
}

/// <summary>Reports left, right, up and down swipes of any touch, and taps on controls tagged "SwipeTap".</summary>
public class SwipeDetector : MonoBehaviour
{
    public const string TapTag = "SwipeTap";

    public bool detectSwipeOnlyAfterRelease;
    public bool alwaysCheckInput;
    public float minDistanceForSwipe = 20f;
    public Vector2 fingerUpPosition;
    public Vector2 fingerDownPosition;
    public float swipeXLenght;
    public float swipeYLenght;

    public event Action<SwipeData>? OnSwipe;
    public event Action? OnTap;

    private Sequence? _pendingStop;

    public void BeginCheck()
    {
        StopSequence(_pendingStop);
        alwaysCheckInput = true;
    }

    public void StopCheck()
    {
        StopAllSequences();
        _pendingStop = null;
        if (Enabled && GameObject.ActiveInHierarchy) _pendingStop = StartSequence(StopLater());
    }

    private IEnumerator<Wait?> StopLater()
    {
        yield return Wait.Seconds(0.1f);
        alwaysCheckInput = false;
    }

    protected override void Update()
    {
        if (!alwaysCheckInput) return;
        foreach (var touch in Input.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    fingerUpPosition = touch.Position;
                    fingerDownPosition = touch.Position;
                    break;
                case TouchPhase.Moved when !detectSwipeOnlyAfterRelease:
                    fingerDownPosition = touch.Position;
                    Detect();
                    break;
                case TouchPhase.Ended:
                    fingerDownPosition = touch.Position;
                    Detect();
                    break;
            }
        }
    }

    private void Detect()
    {
        float dy = MathF.Abs(fingerDownPosition.Y - fingerUpPosition.Y);
        float dx = MathF.Abs(fingerDownPosition.X - fingerUpPosition.X);
        if (dy > minDistanceForSwipe || dx > minDistanceForSwipe)
        {
            swipeXLenght = dx;
            swipeYLenght = dy;
            var dir = dy > dx
                ? (fingerDownPosition.Y - fingerUpPosition.Y > 0 ? SwipeDirection.Up : SwipeDirection.Down)
                : (fingerDownPosition.X - fingerUpPosition.X > 0 ? SwipeDirection.Right : SwipeDirection.Left);
            var data = new SwipeData { StartPosition = fingerUpPosition, EndPosition = fingerDownPosition, xLenght = dx, yLenght = dy, Direction = dir };
            StopSequence(_pendingStop);
            OnSwipe?.Invoke(data);
            fingerUpPosition = fingerDownPosition;
        }
        else if (EventSystem.Current?.CurrentSelectedGameObject is { } selected && selected.CompareTag(TapTag))
        {
            OnTap?.Invoke();
        }
    }
}

/// <summary>Turns a detector's horizontal swipes and taps into scene events; vertical swipes are ignored.</summary>
public class SwipeInvoker : MonoBehaviour
{
    public SwipeDetector? swipeDetector;
    public UIEvent onSwipeLeft { get; } = new();
    public UIEvent onSwipeRight { get; } = new();
    public UIEvent onTap { get; } = new();

    protected override void OnEnable()
    {
        if (swipeDetector == null) return;
        swipeDetector.OnSwipe += Swiped;
        swipeDetector.OnTap += Tapped;
    }

    protected override void OnDisable()
    {
        if (swipeDetector == null) return;
        swipeDetector.OnSwipe -= Swiped;
        swipeDetector.OnTap -= Tapped;
    }

    private void Swiped(SwipeData d)
    {
        if (d.Direction == SwipeDirection.Left) onSwipeLeft.Invoke();
        else if (d.Direction == SwipeDirection.Right) onSwipeRight.Invoke();
    }

    private void Tapped() => onTap.Invoke();
}

/// <summary>Keeps a pan's sensitivity such that the ground follows the finger at the current zoom and screen height.</summary>
public class DragFollowsFinger : MonoBehaviour
{
    public CameraControl? m_Control;

    protected override void LateUpdate()
    {
        if (m_Control == null || m_Control.zooCamera is not { } cam || Screen.Height <= 0) return;
        m_Control.sensitivity = 2f * cam.OrthographicSize / Screen.Height;
    }
}
