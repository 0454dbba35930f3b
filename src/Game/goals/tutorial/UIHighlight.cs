using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

namespace BrindleStudios.Utils;

/// <summary>
/// Decides which touches the tutorial overlay takes. The overlay sits above the game; a touch it takes never
/// reaches what lies below it.
/// </summary>
public class InvertedMask : MonoBehaviour, ICanvasRaycastFilter
{
    public enum MaskInteractionMode { NORMAL = 0, INVERTED = 1, FULL = 2, NONE = 3 }

    public MaskInteractionMode m_InteractionMode = MaskInteractionMode.INVERTED;
    /// <summary>The focus rectangle.</summary>
    public RectTransform? m_Focus;

    /// <summary>
    /// Whether the overlay takes a touch at a screen point: NORMAL inside the focus, INVERTED outside it
    /// (only the focused area reaches the game), FULL never, NONE always.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPosition)
    {
        bool inside = m_Focus != null && m_Focus.ContainsScreenPoint(screenPosition);
        return m_InteractionMode switch
        {
            MaskInteractionMode.NORMAL => inside,
            MaskInteractionMode.INVERTED => !inside,
            MaskInteractionMode.FULL => false,
            _ => true,
        };
    }
}

/// <summary>
/// The tutorial overlay: a dark veil over the screen with a clear window (the focus rectangle) that can fly
/// to a target and change its shape, and a touch filter of four modes.
/// </summary>
public class UIHighlight : MonoBehaviour
{
    public GameObject? m_Content;
    public RectTransform? m_MaskTransform;
    public Image? m_MaskImage;
    public InvertedMask? m_InvertedMask;
    public Image? m_Background;

    /// <summary>Where the window should be now (null: it stays where it was put); followed while no focus flies.</summary>
    public Func<(Vector2 position, Vector2 size)>? m_Track;

    private Sequence? m_FocusAnimation;
    private Sequence? m_AlphaAnimation;

    /// <summary>Whether the overlay shows.</summary>
    public bool IsShown => m_Content != null && m_Content.ActiveSelf;

    public void Show() => m_Content?.SetActive(true);

    public void Hide()
    {
        m_Track = null;
        m_Content?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (m_Track == null || m_FocusAnimation != null || !IsShown) return;
        var (p, s) = m_Track();
        SetFocus(p, s);
    }

    /// <summary>The focus rectangle's centre and size in screen pixels.</summary>
    public Vector2 FocusPosition => m_MaskTransform != null ? new Vector2(m_MaskTransform.Position.X, m_MaskTransform.Position.Y) : Vector2.Zero;

    public Vector2 FocusSize
    {
        get
        {
            if (m_MaskTransform == null) return Vector2.Zero;
            var s = m_MaskTransform.LossyScale;
            return new Vector2(m_MaskTransform.SizeDelta.X * s.X, m_MaskTransform.SizeDelta.Y * s.Y);
        }
    }

    /// <summary>Moves the focus rectangle only (centre, screen pixels).</summary>
    public void Focus(Vector2 position)
    {
        StopSequence(m_FocusAnimation);
        m_FocusAnimation = null;
        SetFocus(position, FocusSize);
    }

    /// <summary>
    /// Flies the focus rectangle to a centre and size (screen pixels) over a duration after a delay (0: at
    /// once), the curve shaping the fraction; a new focus stops a running one.
    /// </summary>
    public void Focus(Vector2 position, Vector2 size, float duration, float delay = 0f, AnimationCurve? curve = null, Action? onFinished = null)
    {
        StopSequence(m_FocusAnimation);
        m_FocusAnimation = null;
        if (duration <= 0f && delay <= 0f)
        {
            SetFocus(position, size);
            onFinished?.Invoke();
            return;
        }
        m_FocusAnimation = StartSequence(FocusAnimation(position, size, duration, delay, curve, onFinished));
    }

    private IEnumerator<Wait?> FocusAnimation(Vector2 position, Vector2 size, float duration, float delay, AnimationCurve? curve, Action? onFinished)
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        var fromP = FocusPosition;
        var fromS = FocusSize;
        float t = 0f;
        while (t < duration)
        {
            float f = Eval(curve, t / duration);
            // A tracked target may move while the window flies (a camera gliding to it).
            if (m_Track != null) (position, size) = m_Track();
            SetFocus(Vector2.Lerp(fromP, position, f), Vector2.Lerp(fromS, size, f));
            yield return null;
            t += Time.DeltaTime;
        }
        if (m_Track != null) (position, size) = m_Track();
        SetFocus(position, size);
        m_FocusAnimation = null;
        onFinished?.Invoke();
    }

    /// <summary>Fades the veil to an alpha over a duration after a delay (0: at once); a new fade stops a running one.</summary>
    public void ChangeBackgroundAlpha(float alpha, float duration, float delay = 0f, AnimationCurve? curve = null, Action? onFinished = null)
    {
        StopSequence(m_AlphaAnimation);
        m_AlphaAnimation = null;
        if (duration <= 0f && delay <= 0f)
        {
            SetAlpha(alpha);
            onFinished?.Invoke();
            return;
        }
        m_AlphaAnimation = StartSequence(AlphaAnimation(alpha, duration, delay, curve, onFinished));
    }

    private IEnumerator<Wait?> AlphaAnimation(float alpha, float duration, float delay, AnimationCurve? curve, Action? onFinished)
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        float from = m_Background != null ? m_Background.Color.A : 0f;
        float t = 0f;
        while (t < duration)
        {
            SetAlpha(Mathf.Lerp(from, alpha, Eval(curve, t / duration)));
            yield return null;
            t += Time.DeltaTime;
        }
        SetAlpha(alpha);
        m_AlphaAnimation = null;
        onFinished?.Invoke();
    }

    public float BackgroundAlpha => m_Background != null ? m_Background.Color.A : 0f;

    public void ChangeInteractionMode(InvertedMask.MaskInteractionMode mode)
    {
        if (m_InvertedMask != null) m_InvertedMask.m_InteractionMode = mode;
    }

    public void ChangeMask(Sprite? sprite, ImageType type)
    {
        if (m_MaskImage == null) return;
        m_MaskImage.Sprite = sprite;
        m_MaskImage.Type = type;
    }

    private void SetAlpha(float a)
    {
        if (m_Background != null) m_Background.Color = m_Background.Color.WithAlpha(a);
    }

    private void SetFocus(Vector2 position, Vector2 size)
    {
        if (m_MaskTransform == null) return;
        var s = m_MaskTransform.Parent is RectTransform p ? p.LossyScale : Vector3.One;
        float sx = s.X == 0f ? 1f : s.X, sy = s.Y == 0f ? 1f : s.Y;
        m_MaskTransform.SizeDelta = new Vector2(MathF.Max(0f, size.X) / sx, MathF.Max(0f, size.Y) / sy);
        m_MaskTransform.Position = new Vector3(position.X, position.Y, m_MaskTransform.Position.Z);
    }

    private static float Eval(AnimationCurve? curve, float f)
    {
        f = Mathf.Clamp01(f);
        return curve != null ? curve.Evaluate(f) : f;
    }
}
