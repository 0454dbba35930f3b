/*
 * Lets a button's content shift with its press, and lets one button copy another's interactable
 * state. ExtendedButton turns the base class's StateChanged into two events;
 * ExtendedButtonReceiver listens to them while enabled and moves its rectangle relative to a rest
 * position noted in Awake. ButtonMimic works apart from both and polls its reference in Update.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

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
        // Without an assigned button only the direct parent is tried; if that has none, OnEnable
        // subscribes to nothing.
        m_Button ??= Transform.Parent?.GameObject.GetComponent<ExtendedButton>();
        m_RectTransform ??= GetComponent<RectTransform>();
        Note();
    }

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
        // After unsubscribing, a release would go unheard, so content disabled in mid-press is put
        // back here.
        SetNormal();
    }

    public void SetNormal()
    {
        if (m_RectTransform != null) m_RectTransform.AnchoredPosition = m_OriginalPosition;
    }

    public void SetPressed()
    {
        // Counted from the rest position, not the current one, so repeated presses don't add up:
        // rest Y 40 gives 24 each time.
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
