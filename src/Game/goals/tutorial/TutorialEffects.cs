/*
 * Animates the tutorial's small visuals every frame: the ring round the highlighted window, the
 * guide's portrait and the tap arrow. The components read state that others own (the overlay's
 * window, the chat's typing flag, the running step) and change only the place, size or colour of
 * their own visuals. The two that bob take their resting position from the first Update, so they
 * must be placed before it.
 */
using System.Numerics;
using BrindleStudios.Utils;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

namespace qim.game.tutorial;

/// <summary>Keeps a glowing ring around the overlay's window, pulsing gently.</summary>
public class FocusRing : MonoBehaviour
{
    public RectTransform? m_Focus;
    public Image? m_Ring;
    public UIHighlight? m_Highlight;
    private float _t;

    protected override void LateUpdate()
    {
        if (m_Focus == null || m_Ring == null) return;
        var rt = (RectTransform)Transform;
        rt.Position = m_Focus.Position;
        rt.SizeDelta = m_Focus.SizeDelta;
        _t += Time.DeltaTime;
        // The scene builder parks the window at X -9999, outside this range, so a window not yet
        // placed shows no ring.
        bool visible = m_Highlight != null && m_Highlight.BackgroundAlpha > 0.05f && m_Focus.SizeDelta.X > 1f && m_Focus.Position.X > -5000f && m_Focus.Position.X < 5000f;
        // Swings between 0.30 and 1.00.
        float pulse = 0.65f + 0.35f * MathF.Sin(_t * 5f);
        m_Ring.Color = m_Ring.Color.WithAlpha(visible ? pulse : 0f);
    }
}

/// <summary>The guide bobs while it talks.</summary>
public class GuideBob : MonoBehaviour
{
    public TutorialChat? m_Chat;
    private Vector2 _base;
    private float _t;
    private bool _has;

    protected override void Update()
    {
        var rt = (RectTransform)Transform;
        if (!_has) { _base = rt.AnchoredPosition; _has = true; }
        bool talking = m_Chat != null && m_Chat.IsTyping;
        // Adding up the phase, rather than multiplying the time by a speed, keeps the sine from
        // skipping when talking starts or stops.
        _t += Time.DeltaTime * (talking ? 9f : 2f);
        rt.AnchoredPosition = _base + new Vector2(0, (talking ? 10f : 4f) * MathF.Sin(_t));
    }
}

/// <summary>
/// The little arrow in the bubble's corner: shown, bouncing, while the chat waits for a tap that moves the
/// tutorial on (not while the step waits for a tap on its highlighted place).
/// </summary>
public class TapHint : MonoBehaviour
{
    public TutorialChat? m_Chat;
    private Vector2 _base;
    private float _t;
    private bool _has;

    protected override void Update()
    {
        var rt = (RectTransform)Transform;
        if (!_has) { _base = rt.AnchoredPosition; _has = true; }
        var img = GetComponent<Image>();
        bool waiting = m_Chat != null && !m_Chat.IsTyping && TutorialChats.Instance is { IsShowingFullMessage: true } chats && chats.m_ActiveChat == m_Chat
            && TapEndsTheMessage();
        _t += Time.DeltaTime;
        if (img != null) img.Color = img.Color.WithAlpha(waiting ? 1f : 0f);
        rt.AnchoredPosition = _base + new Vector2(0, 8f * MathF.Abs(MathF.Sin(_t * 4f)));
    }

    private static bool TapEndsTheMessage()
    {
        var c = TutorialStep.Controller;
        // After the last step the index equals the step count, and CurrentStep would throw.
        if (c == null || c.CurrentStepIndex < 0 || c.CurrentStepIndex >= c.m_Steps.Count) return true;
        var step = c.CurrentStep;
        // With a single message and another end trigger, a tap moves nothing on, so the arrow
        // stays hidden.
        return !step.IsRunning || step.m_EndTrigger == TutorialStep.EndTriggerType.MESSAGES_END || step.m_Messages.Length > 1;
    }
}
