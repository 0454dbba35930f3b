/*
 * Supplies small behaviours for scene objects: touch tests, button feedback, a ripple pool, a
 * scale punch, a mask image that stays put and two spinners. Some work together: Button3D asks
 * UIHoverCheck before it clicks, and ExtendedButton raises the events that make
 * ExtendedButtonReceiver move the button's content. The others run on their own from the engine's
 * Awake, Start and Update calls. Several note a resting value first and compute later motion from
 * it, so repeated effects do not drift.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>Tells world taps whether the first touch is over an interface element that counts.</summary>
public class UIHoverCheck : MonoBehaviour
{
    public List<GameObject> m_IgnoredObjects = new();
    public GraphicRaycaster? m_Raycaster;

    private static readonly ScopedInstance<UIHoverCheck> s_Instance = new(Lifetime.Scene);
    /// <summary>
    /// Shared by the calls to IsOverInterface, which empties it first so that hits from an earlier
    /// point cannot answer for the current one.
    /// </summary>
    private static readonly List<RaycastResult> s_Hits = new();

    public static UIHoverCheck? Instance
    {
        get
        {
            if (s_Instance.Value is { } h) return h;
            // With no registered instance the scene is searched and the result stored, so later
            // reads skip the search once something was found.
            var found = FindFirstObjectOfType<UIHoverCheck>();
            s_Instance.Set(found);
            return found;
        }
    }

    protected override void Awake() => s_Instance.Set(this);

    protected override void OnDestroy() => s_Instance.ClearIf(this);

    /// <summary>The first touch is over an element on the "UI" layer that is not ignored.</summary>
    public static bool IsUIOverride => Input.TouchCount > 0 && IsOverInterface(Input.GetTouch(0).Position, Instance?.m_IgnoredObjects);

    public static bool IsOverInterface(Vector2 screen, IReadOnlyList<GameObject>? ignored)
    {
        int uiLayer = LayerMask.NameToLayer("UI");
        s_Hits.Clear();
        UISystem.Current.RaycastInterface(screen, s_Hits);
        foreach (var hit in s_Hits)
        {
            if (hit.GameObject.Layer != uiLayer) continue;
            // Ignored objects are matched one to one: a child of an ignored object still counts as
            // interface if it is hit itself.
            if (ignored != null && ignored.Contains(hit.GameObject)) continue;
            return true;
        }
        return false;
    }
}

/// <summary>A tappable world object: a press and release over its collider close together clicks it.</summary>
public class Button3D : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// How far, in screen units, the pointer may drift between press and release. The comparison is
    /// strict: 99 clicks, 100 does not.
    /// </summary>
    public const float acceptedDisplacement = 100.0f;

    /// <summary>
    /// (-1, -1) stands for no pending press; Release takes a point as that when both coordinates
    /// are negative.
    /// </summary>
    public Vector2 clickPos = new(-1, -1);
    public UIEvent m_OnClick { get; } = new();

    public void OnPointerDown(PointerEventData e)
    {
        if (ZooMenu.IsAnyOpen) return;
        clickPos = e.Position;
    }

    public void OnPointerUp(PointerEventData e)
    {
        var over = e.PointerCurrentRaycast.GameObject;
        // The release has to land on this object or a descendant, so colliders on child objects
        // work as part of the button.
        if (over == null || !(over == GameObject || over.Transform.IsChildOf(Transform))) return;
        Release(e.Position);
    }

    /// <summary>A release at a screen point over this object.</summary>
    public void Release(Vector2 position)
    {
        if (clickPos.X < 0 && clickPos.Y < 0) return;
        var start = clickPos;
        // Cleared before the checks below, so a release refused for distance or for interface
        // above it still uses up the press.
        clickPos = new Vector2(-1, -1);
        if (UIHoverCheck.IsUIOverride) return;
        if (Vector2.Distance(position, start) < acceptedDisplacement) m_OnClick.Invoke();
    }
}

/// <summary>A button that tells its content when it is pressed and when it comes back.</summary>
public class ExtendedButton : Button
{
    public event Action? OnStateChangeNormal;
    public event Action? OnStateChangePressed;

    protected override void Awake()
    {
        base.Awake();
        StateChanged += OnState;
    }

    /// <summary>
    /// Pressed and Selected are passed on; other states raise nothing, so listeners hear of the
    /// return through Selected.
    /// </summary>
    private void OnState(SelectionState s)
    {
        if (s == SelectionState.Pressed) OnStateChangePressed?.Invoke();
        else if (s == SelectionState.Selected) OnStateChangeNormal?.Invoke();
    }
}

/// <summary>Sinks a button's content while the button is held.</summary>
public class ExtendedButtonReceiver : MonoBehaviour
{
    public ExtendedButton? m_Button;
    public float m_YMove = -16f;
    public RectTransform? m_RectTransform;
    public Vector2 m_OriginalPosition;
    private bool _noted;

    protected override void Awake()
    {
        // Looks for the button on the direct parent, not further up, and only when none was
        // assigned.
        m_Button ??= Transform.Parent?.GameObject.GetComponent<ExtendedButton>();
        m_RectTransform ??= GetComponent<RectTransform>();
        Note();
    }

    /// <summary>
    /// Notes the resting position once, so a position changed by a press cannot be taken for the
    /// resting one.
    /// </summary>
    private void Note()
    {
        if (_noted || m_RectTransform == null) return;
        m_OriginalPosition = m_RectTransform.AnchoredPosition;
        _noted = true;
    }

    protected override void OnEnable()
    {
        if (m_Button == null) return;
        m_Button.OnStateChangePressed += SetPressed;
        m_Button.OnStateChangeNormal += SetNormal;
    }

    protected override void OnDisable()
    {
        if (m_Button == null) return;
        m_Button.OnStateChangePressed -= SetPressed;
        m_Button.OnStateChangeNormal -= SetNormal;
        // After unsubscribing, the button's events no longer reach this object, so content
        // disabled while pressed would stay sunk without this.
        SetNormal();
    }

    public void SetNormal()
    {
        if (m_RectTransform != null) m_RectTransform.AnchoredPosition = m_OriginalPosition;
    }

    public void SetPressed()
    {
        // Measured from the resting position, so repeated presses do not add up: a rest at y = 0
        // goes to -16 each time.
        if (m_RectTransform != null) m_RectTransform.AnchoredPosition = m_OriginalPosition + new Vector2(0, m_YMove);
    }
}

/// <summary>A button whose interactable state follows another button's.</summary>
public class ButtonMimic : Button
{
    public Selectable? m_ButtonReference;

    protected override void Update()
    {
        if (m_ButtonReference != null) Interactable = m_ButtonReference.Interactable;
    }
}

/// <summary>A ripple where the primary pointer goes down, from a pool that grows when every ripple is busy.</summary>
public class TapRipple : MonoBehaviour
{
    public int ripplePoolSize = 6;
    public Template? ripple;
    public UIEvent onTap { get; } = new();
    public readonly List<GameObject> spawnedRipples = new();

    protected override void Start()
    {
        for (int i = 0; i < ripplePoolSize; i++) Create();
    }

    /// <summary>
    /// Adds one inactive ripple to the pool and throws when no template is set. Start fills the
    /// pool with it, and Ripple calls it when no idle entry is left.
    /// </summary>
    private GameObject Create()
    {
        var template = ripple ?? throw new InvalidOperationException("TapRipple has no ripple template");
        GameObject? go = null;
        EngineContext.Current.World.Construct(() =>
        {
            go = Instantiate(template, Transform);
            go.SetActive(false);
            return go;
        });
        spawnedRipples.Add(go!);
        return go!;
    }

    protected override void Update()
    {
        // At most one ripple starts per frame. The touch branch needs a device without a mouse, so
        // a tap is not handled through both paths.
        if (Input.GetMouseButtonDown(0)) Ripple(Input.MousePosition);
        else if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began && !Input.MousePresent) Ripple(Input.GetTouch(0).Position);
    }

    /// <summary>Shows a ripple at a screen point; its own animation ends it.</summary>
    public void Ripple(Vector2 screen)
    {
        GameObject? free = null;
        // Being inactive marks a ripple as idle, so its animation must deactivate it to hand it
        // back. With all six active, the next tap creates a seventh, which stays in the pool.
        foreach (var r in spawnedRipples)
            if (r != null && !r.ActiveSelf) { free = r; break; }
        free ??= Create();
        free.Transform.Position = new Vector3(screen, 0);
        free.SetActive(true);
        onTap.Invoke();
    }
}

/// <summary>A springy punch of the scale that dies away and ends at the starting scale.</summary>
public class TweenPunchScale : MonoBehaviour
{
    public float m_Time;
    public float m_RunningTime;
    public float m_Percentage;
    public bool m_IsRunning;
    public Vector3 m_Amount;
    public Vector3 m_InitialScale;
    private Vector3 _base;
    private bool _captured;

    protected override void Awake() => Capture();

    /// <summary>
    /// Runs from Awake or from the first PunchScale, whichever comes first. Capturing again in
    /// mid-punch would take a distorted scale for the resting one.
    /// </summary>
    private void Capture()
    {
        if (_captured) return;
        m_InitialScale = Transform.LocalScale;
        _captured = true;
    }

    public void PunchScale(Vector3 amount, float time)
    {
        Capture();
        Transform.LocalScale = m_InitialScale;
        _base = m_InitialScale;
        m_Amount = amount;
        m_Time = time;
        m_RunningTime = 0f;
        m_Percentage = 0f;
        m_IsRunning = true;
    }

    protected override void Update()
    {
        if (!m_IsRunning) return;
        if (m_Percentage < 1f)
        {
            Apply();
            m_RunningTime += Time.DeltaTime;
            // A time of zero or less gives 1 at once, so the punch ends on the next update without
            // a visible offset.
            m_Percentage = m_Time > 0f ? m_RunningTime / m_Time : 1f;
        }
        else
        {
            m_IsRunning = false;
            m_Percentage = m_Percentage > 0.5f ? 1f : 0f;
            Apply();
        }
    }

    private void Apply() => Transform.LocalScale = _base + new Vector3(Offset(m_Amount.X, m_Percentage), Offset(m_Amount.Y, m_Percentage), Offset(m_Amount.Z, m_Percentage));

    /// <summary>The punch of one axis with amplitude a at fraction t of the time.</summary>
    public static float Offset(float a, float t)
    {
        if (a == 0f || t <= 0f || t >= 1f) return 0f;
        // The sine completes a cycle every 0.3 of the time, so the scale also dips below rest:
        // with a = 0.45 and t = 0.225 the sine is -1, the decay 0.21 and the offset about -0.09.
        float v = MathF.Abs(a) * MathF.Pow(2f, -10f * t) * MathF.Sin(2f * MathF.PI * t / 0.3f);
        return a < 0f ? -v : v;
    }
}

/// <summary>An image drawn only outside its mask, kept covering the whole screen however its parent moves.</summary>
public class InvertedMaskedImage : MonoBehaviour
{
    public RectTransform? m_Canvas;
    public RectTransform? m_Parent;
    /// <summary>
    /// NaN equals nothing, itself included, so the first LateUpdate with both references present
    /// always places the image.
    /// </summary>
    private Vector2 _lastParent = new(float.NaN);

    protected override void Awake()
    {
        if (GetComponent<Image>() is { } img) img.DrawOutsideMask = true;
        m_Canvas ??= GameObject.GetComponentInParent<Canvas>()?.RootCanvasTransform();
        m_Parent ??= Transform.Parent as RectTransform;
    }

    protected override void LateUpdate()
    {
        if (m_Parent == null || m_Canvas == null || GetComponent<RectTransform>() is not { } rt) return;
        var p = m_Parent.AnchoredPosition;
        if (p == _lastParent) return;
        _lastParent = p;
        // The opposite offset cancels the parent's: a parent at (30, -10) puts the image at (-30,
        // 10). Position and size are refreshed only when the parent has moved.
        rt.AnchoredPosition = -p;
        rt.SizeDelta = m_Canvas.SizeDelta;
    }
}

internal static class CanvasExtensions
{
    /// <summary>
    /// Climbs from canvas to enclosing canvas until none is found above. The search starts at the
    /// parent, so a canvas does not find itself again.
    /// </summary>
    public static RectTransform? RootCanvasTransform(this Canvas canvas)
    {
        var c = canvas;
        while (c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is { } up) c = up;
        return c.Transform as RectTransform;
    }
}

/// <summary>Turns its object about the vertical axis at 100 degrees per second.</summary>
public class Rotate : MonoBehaviour
{
    public Vector3 angle;
    private float _turned;

    protected override void Start() => angle = Quat.ToEuler(Transform.LocalRotation);

    protected override void Update()
    {
        // The total turn is added to the starting angles instead of to the current rotation: after
        // half a second it is 50 degrees.
        _turned += 100f * Time.DeltaTime;
        Transform.LocalRotation = Quat.Euler(angle.X, angle.Y + _turned, angle.Z);
    }
}

/// <summary>Turns its object about the vertical axis at its own speed.</summary>
public class CollectedBaseRotation : MonoBehaviour
{
    public float m_RotationSpeed = 90f;

    /// <summary>
    /// Turns the current rotation a little further, so a rotation set elsewhere is kept and
    /// continued. At 90 degrees per second a 0.02 second frame adds 1.8 degrees.
    /// </summary>
    protected override void Update() => Transform.LocalRotation = Quat.Euler(0, m_RotationSpeed * Time.DeltaTime, 0) * Transform.LocalRotation;
}

/// <summary>Callbacks animations can call.</summary>
public class AnimationEvents : MonoBehaviour
{
    public void DisableSelf() => GameObject.SetActive(false);
}
