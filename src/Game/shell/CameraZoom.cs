using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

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
