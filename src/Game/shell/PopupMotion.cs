using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// The animator controllers of the shell's popups and menus: "Open" (the card scales in with a slight
/// overshoot while the screen fades in), "Close" (a quick scale down and fade), and "Hidden" (held out of
/// sight while another screen goes first). The clips animate the card at <c>cardPath</c> and the
/// <see cref="CanvasGroup"/> on the animator's own object.
/// </summary>
public static class PopupAnimations
{
    public const string Open = "Open";
    public const string Close = "Close";
    public const string Hidden = "Hidden";

    /// <summary>The habitat popup's extras: a pulse per upgrade and a nudge per step to the next or previous habitat.</summary>
    public const string Upgrade = "Habitat_Upgrade";
    public const string SwipeRight = "SwipeRight";
    public const string SwipeLeft = "SwipeLeft";
    public const string Shown = "Shown";

    public const float OpenLength = 0.3f;
    public const float CloseLength = 0.16f;

    /// <summary>Scale of the card when the open clip starts (and while hidden).</summary>
    public const float StartScale = 0.8f;

    private static readonly Dictionary<string, AnimatorController> s_Plain = new();
    private static readonly Dictionary<string, AnimatorController> s_Habitat = new();

    /// <summary>Open, Close and Hidden for a popup whose card is at <paramref name="cardPath"/>.</summary>
    public static AnimatorController Popup(string cardPath = "Card")
    {
        if (s_Plain.TryGetValue(cardPath, out var c)) return c;
        c = new AnimatorController("Popup " + cardPath);
        c.AddState(Open, OpenClip(cardPath));
        c.AddState(Close, CloseClip(cardPath));
        c.AddState(Hidden, HiddenClip(cardPath));
        c.BaseLayer.DefaultState = Open;
        s_Plain[cardPath] = c;
        return c;
    }

    private static AnimatorController? s_Fade;

    /// <summary>Open, Close and Hidden for a full-screen layer without a card (the main menu): a plain fade.</summary>
    public static AnimatorController Fade()
    {
        if (s_Fade != null) return s_Fade;
        var c = new AnimatorController("Screen Fade");
        c.AddState(Open, new AnimationClip(Open).AddAlpha("", (0f, 0f), (0.25f, 1f)));
        c.AddState(Close, new AnimationClip(Close).AddAlpha("", (0f, 1f), (CloseLength, 0f)));
        c.AddState(Hidden, new AnimationClip(Hidden).AddAlpha("", (0f, 0f)));
        c.BaseLayer.DefaultState = Open;
        return s_Fade = c;
    }

    /// <summary>
    /// The popup states plus the habitat popup's triggers: each upgrade pulses the card, and stepping to
    /// another habitat nudges it sideways; both only while the popup is open, never while it closes.
    /// </summary>
    public static AnimatorController HabitatPopup(string cardPath = "Card")
    {
        if (s_Habitat.TryGetValue(cardPath, out var c)) return c;
        c = new AnimatorController("Habitat Popup " + cardPath);
        c.AddParameter(Upgrade, AnimatorParameterType.Trigger);
        c.AddParameter(SwipeRight, AnimatorParameterType.Trigger);
        c.AddParameter(SwipeLeft, AnimatorParameterType.Trigger);
        var open = c.AddState(Open, OpenClip(cardPath));
        c.AddState(Close, CloseClip(cardPath));
        c.AddState(Hidden, HiddenClip(cardPath));
        var shown = c.AddState(Shown, new AnimationClip(Shown)
            .AddScale(cardPath, (0f, Vector3.One))
            .AddPosition(cardPath, (0f, CardRest))
            .AddAlpha("", (0f, 1f)));
        var pulse = c.AddState(Upgrade, new AnimationClip(Upgrade)
            .AddScale(cardPath, (0f, Vector3.One), (0.07f, new Vector3(1.025f, 1.025f, 1f)), (0.18f, Vector3.One))
            .AddAlpha("", (0f, 1f)));
        var right = c.AddState(SwipeRight, Nudge(SwipeRight, cardPath, -1f));
        var left = c.AddState(SwipeLeft, Nudge(SwipeLeft, cardPath, +1f));
        c.BaseLayer.DefaultState = Open;
        open.AddTransition(Shown).AfterExitTime(1f);
        foreach (var s in new[] { open, shown, pulse, right, left })
        {
            s.AddTransition(Upgrade).When(Upgrade);
            s.AddTransition(SwipeRight).When(SwipeRight);
            s.AddTransition(SwipeLeft).When(SwipeLeft);
        }
        foreach (var s in new[] { pulse, right, left }) s.AddTransition(Shown).AfterExitTime(1f);
        s_Habitat[cardPath] = c;
        return c;
    }

    /// <summary>Where the shell's popups place their card (a little below the centre).</summary>
    public static readonly Vector3 CardRest = new(0, -20, 0);

    private static AnimationClip OpenClip(string card) => new AnimationClip(Open)
        .AddScale(card, (0f, new Vector3(StartScale, StartScale, 1f)), (0.19f, new Vector3(1.04f, 1.04f, 1f)), (OpenLength, Vector3.One))
        .AddAlpha("", (0f, 0f), (0.14f, 1f), (OpenLength, 1f));

    private static AnimationClip CloseClip(string card) => new AnimationClip(Close)
        .AddScale(card, (0f, Vector3.One), (CloseLength, new Vector3(0.86f, 0.86f, 1f)))
        .AddAlpha("", (0f, 1f), (CloseLength, 0f));

    private static AnimationClip HiddenClip(string card) => new AnimationClip(Hidden)
        .AddScale(card, (0f, new Vector3(StartScale, StartScale, 1f)))
        .AddAlpha("", (0f, 0f));

    /// <summary>The card slides in from the side the player swiped from.</summary>
    private static AnimationClip Nudge(string name, string card, float side) => new AnimationClip(name)
        .AddPosition(card, (0f, CardRest + new Vector3(70f * side, 0, 0)), (0.22f, CardRest))
        .AddScale(card, (0f, Vector3.One))
        .AddAlpha("", (0f, 0.6f), (0.12f, 1f));
}

/// <summary>
/// Gives a popup or menu object its opening and closing motion through its animator: every time the
/// object is shown the "Open" clip plays from its start, <see cref="Close"/> plays "Close" and deactivates
/// the object when the clip is done, and while it closes its controls cannot be pressed (a second tap on
/// "Collect" cannot land). With <see cref="m_OpenAfter"/> set it waits hidden, letting touches through,
/// while that other screen is up, and opens once it has gone.
/// </summary>
public class PopupMotion : MonoBehaviour
{
    public Animator? m_Animator;
    public CanvasGroup? m_Group;
    /// <summary>While this object is up the popup stays hidden; it opens as the object closes.</summary>
    public GameObject? m_OpenAfter;
    /// <summary>
    /// Each time it opens the object moves in front of its siblings: a popup that opens over another popup
    /// is drawn over it and takes the touches, whichever way it was opened. Every shell popup has it on.
    /// </summary>
    public bool m_ComesToFront;

    private Sequence? _closing;
    private bool _waiting;

    public bool IsClosing => _closing != null || InState(PopupAnimations.Close);
    public bool IsWaiting => _waiting;

    // The other screen counts as gone as soon as it starts closing, so the two cross-fade.
    private bool MustWait => m_OpenAfter != null && m_OpenAfter.ActiveInHierarchy && m_OpenAfter.GetComponent<PopupMotion>() is not { IsClosing: true };

    protected override void Awake()
    {
        m_Animator ??= GetComponent<Animator>();
        m_Group ??= GetComponent<CanvasGroup>();
    }

    protected override void OnEnable()
    {
        _closing = null;
        _waiting = MustWait;
        // One that waits hidden comes to the front when it opens, not while the other screen is up.
        if (m_ComesToFront && !_waiting) Transform.SetAsLastSibling();
        PlayNow(_waiting ? PopupAnimations.Hidden : PopupAnimations.Open);
        ApplyGroupState();
    }

    protected override void OnDisable()
    {
        _closing = null;
        _waiting = false;
    }

    protected override void LateUpdate()
    {
        if (_waiting && !MustWait)
        {
            _waiting = false;
            if (m_ComesToFront) Transform.SetAsLastSibling();
            PlayNow(PopupAnimations.Open);
        }
        ApplyGroupState();
    }

    /// <summary>
    /// Plays the close clip and deactivates the object at its end. An object not shown, still waiting, or
    /// not yet faded in at all closes at once: there is nothing on screen to animate.
    /// </summary>
    public void Close()
    {
        if (!GameObject.ActiveInHierarchy || !HasState(m_Animator, PopupAnimations.Close)
            || _waiting || (m_Group != null && m_Group.Alpha <= 0.02f))
        {
            GameObject.SetActive(false);
            return;
        }
        if (_closing != null) return;
        _closing = StartSequence(CloseAndHide());
    }

    private IEnumerator<Wait?> CloseAndHide()
    {
        m_Animator!.Play(PopupAnimations.Close, 0, 0f);
        ApplyGroupState();
        yield return Wait.EndOfFrame;
        yield return Wait.Seconds(m_Animator.CurrentClipLength);
        _closing = null;
        GameObject.SetActive(false);
    }

    /// <summary>Shown again while it closes (or waits): back to opening, and it stays up.</summary>
    public void Reopen()
    {
        if (_closing != null)
        {
            StopSequence(_closing);
            _closing = null;
        }
        _waiting = MustWait;
        if (m_ComesToFront && !_waiting) Transform.SetAsLastSibling();
        PlayNow(_waiting ? PopupAnimations.Hidden : PopupAnimations.Open);
        ApplyGroupState();
    }

    private void PlayNow(string state)
    {
        if (m_Animator == null || !HasState(m_Animator, state)) return;
        m_Animator.Play(state, 0, 0f);
        // The pose of the clip's first moment shows on this very frame, not a frame of the finished popup first.
        m_Animator.Tick(0f);
    }

    private static bool HasState(Animator? a, string state) => a?.Controller is { } c && c.BaseLayer.Find(state) != null;

    private bool InState(string state) => m_Animator != null && m_Animator.GetCurrentAnimatorStateInfo(0).IsName(state);

    private void ApplyGroupState()
    {
        if (m_Group == null) return;
        m_Group.Interactable = !_waiting && !IsClosing;
        m_Group.BlocksRaycasts = !_waiting;
    }

    /// <summary>Activates a popup object; one that is closing opens again instead of vanishing after its clip.</summary>
    public static void Show(GameObject? popup)
    {
        if (popup == null) return;
        if (popup.ActiveSelf && popup.GetComponent<PopupMotion>() is { } m && (m.IsClosing || m.IsWaiting))
        {
            if (popup.GetComponent<AnimatedUI>() is { } ui) ui.CancelClose();
            m.Reopen();
            return;
        }
        popup.SetActive(true);
    }

    /// <summary>
    /// Closes a popup or menu object with its animation: through its <see cref="AnimatedUI"/> when it has
    /// one, else through its motion, else at once.
    /// </summary>
    public static void Hide(GameObject? popup)
    {
        if (popup == null) return;
        if (popup.GetComponent<AnimatedUI>() is { } ui) ui.Close();
        else if (popup.GetComponent<PopupMotion>() is { } m) m.Close();
        else popup.SetActive(false);
    }

    /// <summary>Adds the motion to a popup root whose card is the child at <paramref name="cardPath"/>.</summary>
    public static PopupMotion Attach(GameObject root, AnimatorController? controller = null, string cardPath = "Card")
    {
        var group = root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>();
        var animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
        animator.Controller = controller ?? PopupAnimations.Popup(cardPath);
        var motion = root.AddComponent<PopupMotion>();
        motion.m_Animator = animator;
        motion.m_Group = group;
        return motion;
    }
}
