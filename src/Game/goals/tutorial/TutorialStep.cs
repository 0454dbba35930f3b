using System.Numerics;
using BrindleStudios.Utils;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

namespace qim.game.tutorial;

/// <summary>
/// One step of a scripted tutorial: waits for its start condition, shows a chat with typed-out messages,
/// darkens the screen around a highlighted element (letting touches through only where the overlay's mode
/// says) and ends on its end condition.
/// </summary>
public class TutorialStep : MonoBehaviour
{
    /// <summary>
    /// Tutorial content stores these numbers, so they must stay fixed. NONE arms nothing in
    /// AddListener; such a step starts only by a direct call to StartStep.
    /// </summary>
    public enum StartTriggerType { OBJECT_INACTIVE = 0, LAST_STEP_FINISH = 1, OBJECT_ACTIVE = 2, ANIMAL_ABDUCT = 3, NONE = 4 }

    /// <summary>
    /// Tutorial content stores these numbers too. Most triggers are armed in ArmEndTrigger, but
    /// MESSAGES_END is handled by ChatSequence and so needs m_HasChat, and FOCUS by StartStep, for
    /// a FIXED highlight with an object.
    /// </summary>
    public enum EndTriggerType
    {
        MESSAGES_END = 0, FOCUS = 1, OBJECT_ACTIVE = 2, BUTTON_CLICKED = 3, HABITAT_COLLECTED = 4,
        OBJECT_INACTIVE = 5, FINGER_UP = 6, FINGER_DOWN = 7, CUSTOM = 8,
    }

    /// <summary>
    /// Chooses what FocusTarget measures: FIXED an interface element, HABITAT a building slot plus
    /// a child path, RENDERER a renderer in the world.
    /// </summary>
    public enum ObjectHighlightType { FIXED = 0, HABITAT = 1, RENDERER = 2 }

    public event Action? OnStart;
    public event Action? OnFinish;
    private static readonly ScopedEvent<Action> s_OnFinishedStepEvent = new();
    /// <summary>Raised after every step finish, whichever tutorial it belongs to.</summary>
    public static event Action? OnFinishedStep { add => s_OnFinishedStepEvent.Add(value); remove => s_OnFinishedStepEvent.Remove(value); }

    public bool m_Checkpoint;
    /// <summary>
    /// A resumed tutorial whose rescued animal already lives in the zoo goes on from here when it was saved
    /// at an earlier step (the rescue it would replay is done).
    /// </summary>
    public bool m_ResumeWhenAnimalKept;

    public StartTriggerType m_StartTrigger = StartTriggerType.LAST_STEP_FINISH;
    public GameObject? m_StartTriggerObjectInactive;
    public GameObject? m_StartTriggerObjectActive;
    public UIEvent m_StartTriggerEvent = new();

    public EndTriggerType m_EndTrigger = EndTriggerType.MESSAGES_END;
    public GameObject? m_EndTriggerObjectActive;
    public GameObject? m_EndTriggerObjectInactive;
    public Button? m_EndTriggerButtonClick;
    public UIEvent m_EndTriggerEvent = new();

    public bool m_HasChat;
    public TutorialChat.ChatPosition m_PopupPosition = TutorialChat.ChatPosition.BOTTOM;
    public RectTransform? m_CustomPopupPosition;
    public bool m_KeepChatAtEnd;
    public LocalizedString[] m_Messages = [];

    public ObjectHighlightType m_HighlightObjectType = ObjectHighlightType.FIXED;
    public UIHighlight? m_Highlight;
    public RectTransform? m_HighlightObject;
    public BuildingReference m_HighlightBuildingReference = BuildingReference.None;
    public string m_HighlightObjectPath = "";
    public Renderer? m_HighlightRenderer;
    public bool m_HighlightAnimate;
    public float m_HighlightAnimateDuration = 0.4f;
    /// <summary>
    /// X and Y move the window's centre; Width and Height add to its whole size, so each side grows
    /// by half.
    /// </summary>
    public Rect m_HighlightOffset;

    public bool m_BlockInteraction;
    public InvertedMask.MaskInteractionMode m_MaskInteractionMode = InvertedMask.MaskInteractionMode.INVERTED;
    public float m_HighlightAlpha = 0.6f;
    public float m_HighlightAlphaTransitionDuration = 0.3f;
    public bool m_ChangeMask;
    public bool m_UseSameAsFocus;
    public Sprite? m_NewMask;
    public ImageType m_NewMaskType = ImageType.Simple;

    /// <summary>
    /// The step's own sequence, which waits for the messages. _chatPlay below is the playing run by
    /// TutorialChats, and FinishStep has to stop the two separately.
    /// </summary>
    private Sequence? m_ChatSequence;
    private Sequence? _chatPlay;
    /// <summary>
    /// The polling sequence of an object or finger end trigger; null when the step ends some other
    /// way.
    /// </summary>
    private Sequence? _watch;
    private Sequence? _startWatch;
    private Action? _customEndTrigger;
    private bool _running;
    /// <summary>
    /// Record which subscriptions are in place, so that each is added once and removed only if it
    /// was added.
    /// </summary>
    private bool _listeningStepFinished, _listeningAbduct, _listeningCollected, _listeningButton;
    /// <summary>
    /// The player that was subscribed to, kept so that the handler is removed from that same object
    /// even if GamePlayer.Instance has changed since.
    /// </summary>
    private GamePlayer? _abductSource;

    private static readonly ScopedInstance<TutorialController> s_Controller = new(Lifetime.Scene);

    /// <summary>The scene's main tutorial controller, looked up once.</summary>
    public static TutorialController? Controller
    {
        get
        {
            // Searches inactive objects too, and searches again as long as none has been found.
            if (s_Controller.Value == null && FindFirstObjectOfType<TutorialController>(true) is { } c) s_Controller.Set(c);
            return s_Controller.Value;
        }
    }

    /// <summary>The action that ends a <see cref="EndTriggerType.CUSTOM"/> step (the caller's action, then the finish).</summary>
    public Action? CustomEndTrigger { get; private set; }

    /// <summary>Whether the step has started and not yet finished.</summary>
    public bool IsRunning => _running;

    /// <summary>
    /// Falls back to a search of the scene, inactive objects included, when no highlight was
    /// assigned.
    /// </summary>
    private UIHighlight? Highlight => m_Highlight ??= FindFirstObjectOfType<UIHighlight>(true);

    // ---- start ----

    public void StartStep() => StartStep(null);

    public void StartStep(Action? customEndTrigger)
    {
        // Set before OnStart, so that a handler can finish the step at once; the check after the
        // event then stops the rest of the start.
        _running = true;
        OnStart?.Invoke();
        if (!_running) return;
        if (m_HasChat) m_ChatSequence = StartSequence(ChatSequence());

        var highlight = Highlight;
        if (highlight != null)
        {
            // Decides the starting state of the overlay only. A FIXED highlight with an object
            // shows it again further down, even when interaction isn't blocked.
            if (m_BlockInteraction)
            {
                highlight.Show();
                highlight.ChangeBackgroundAlpha(m_HighlightAlpha, m_HighlightAlphaTransitionDuration, 0f, null, null);
                highlight.ChangeInteractionMode(m_MaskInteractionMode);
            }
            else highlight.Hide();
        }

        bool finishNow = false;
        if (m_HighlightObjectType == ObjectHighlightType.FIXED)
        {
            if (m_HighlightObject != null)
            {
                highlight?.Show();
                // A FOCUS step ends as soon as its element is highlighted.
                if (m_EndTrigger == EndTriggerType.FOCUS) finishNow = true;
            }
            else highlight?.Focus(new Vector2(9999f, 9999f));
        }
        if (finishNow) FinishStep();
        var (position, size) = FocusTarget();
        highlight?.Focus(position, size, m_HighlightAnimate ? m_HighlightAnimateDuration : 0f, 0f, null, null);
        // Cameras glide and panels slide: the window keeps to its target while the step runs.
        if (highlight != null) highlight.m_Track = m_HighlightObjectType == ObjectHighlightType.FIXED && m_HighlightObject == null ? null : FocusTarget;

        if (m_ChangeMask && highlight != null)
        {
            var sprite = m_NewMask;
            var type = m_NewMaskType;
            // Gives the window the shape of what it highlights. A FIXED target lends the sprite
            // and type of its Image, and without an Image the sprite is null and the type stays
            // m_NewMaskType.
            if (m_UseSameAsFocus)
            {
                if (m_HighlightObjectType == ObjectHighlightType.FIXED)
                {
                    var img = m_HighlightObject != null ? m_HighlightObject.GetComponent<Image>() : null;
                    sprite = img?.Sprite;
                    type = img?.Type ?? m_NewMaskType;
                }
                else
                {
                    var t = GetHabitatHighlightObject(m_HighlightBuildingReference, m_HighlightObjectPath);
                    sprite = t != null ? t.GetComponent<SpriteRenderer>()?.Sprite : null;
                    type = ImageType.Simple;
                }
            }
            highlight.ChangeMask(sprite, type);
        }

        m_StartTriggerEvent.Invoke();
        // The step may have finished by now, through a handler of the start event or as a FOCUS
        // step. Arming it would add listeners after FinishStep has already done its cleaning up.
        if (!_running) return;
        ArmEndTrigger(customEndTrigger);
    }

    /// <summary>
    /// Sets up the one condition that ends the step. FinishStep stops the watchers through _watch,
    /// and RemoveEndListener undoes the rest through the flags set here.
    /// </summary>
    private void ArmEndTrigger(Action? customEndTrigger)
    {
        switch (m_EndTrigger)
        {
            case EndTriggerType.OBJECT_ACTIVE:
                _watch = StartSequence(WatchEnd(m_EndTriggerObjectActive, true));
                break;
            case EndTriggerType.OBJECT_INACTIVE:
                _watch = StartSequence(WatchEnd(m_EndTriggerObjectInactive, false));
                break;
            case EndTriggerType.BUTTON_CLICKED:
                if (m_EndTriggerButtonClick != null)
                {
                    m_EndTriggerButtonClick.OnClick.AddListener(FinishStep);
                    _listeningButton = true;
                }
                break;
            case EndTriggerType.HABITAT_COLLECTED:
                InteractiveBuilding.OnAnyCollected += FinishStep;
                _listeningCollected = true;
                break;
            case EndTriggerType.FINGER_DOWN:
                _watch = StartSequence(WatchFinger(TouchPhase.Began));
                break;
            case EndTriggerType.FINGER_UP:
                _watch = StartSequence(WatchFinger(TouchPhase.Ended));
                break;
            case EndTriggerType.CUSTOM:
                _customEndTrigger = customEndTrigger;
                // The caller's action runs first, while the step is still running, and then the
                // step finishes. If that action finishes the step itself, the second FinishStep
                // does nothing.
                CustomEndTrigger = () =>
                {
                    var own = _customEndTrigger;
                    own?.Invoke();
                    FinishStep();
                };
                break;
        }
    }

    private IEnumerator<Wait?> WatchEnd(GameObject? target, bool active)
    {
        while (true)
        {
            // A null target counts as inactive, so an OBJECT_INACTIVE step without an object ends
            // at the first check. ActiveInHierarchy means that hiding a parent counts as well.
            if (target == null ? !active : target.ActiveInHierarchy == active)
            {
                // Cleared first, so that FinishStep doesn't stop the very sequence it is called
                // from.
                _watch = null;
                FinishStep();
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator<Wait?> WatchFinger(TouchPhase phase)
    {
        while (true)
        {
            // Waits a frame before the first look, so the touch phase that led to this step
            // doesn't also end it in the same frame.
            yield return null;
            // Only the first touch is looked at; further fingers don't end the step.
            if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == phase)
            {
                _watch = null;
                FinishStep();
                yield break;
            }
        }
    }

    /// <summary>
    /// Plays the messages, waits for them, and finishes the step if that is its end trigger.
    /// Without a TutorialChats in the scene it stops right away and doesn't finish the step.
    /// </summary>
    private IEnumerator<Wait?> ChatSequence()
    {
        var chats = TutorialChats.Instance;
        if (chats == null) yield break;
        _chatPlay = m_PopupPosition == TutorialChat.ChatPosition.CUSTOM && m_CustomPopupPosition != null
            ? chats.Play(m_PopupPosition, m_CustomPopupPosition, m_Messages)
            : chats.Play(m_PopupPosition, m_Messages);
        yield return Wait.For(_chatPlay);
        // Both fields are cleared before FinishStep, which would otherwise stop this running
        // sequence and a playing that is already over.
        _chatPlay = null;
        m_ChatSequence = null;
        // Has to come before FinishStep: its handlers may start the next step, whose chat would
        // then be hidden by this call.
        if (!m_KeepChatAtEnd) chats.HideAll();
        if (m_EndTrigger == EndTriggerType.MESSAGES_END) FinishStep();
    }

    /// <summary>The focus window of this step now: centre and size in screen pixels, the offset (in interface units) added.</summary>
    public (Vector2 position, Vector2 size) FocusTarget()
    {
        // With no target both stay zero, and only the offset is added at the end.
        var position = Vector2.Zero;
        var size = Vector2.Zero;
        switch (m_HighlightObjectType)
        {
            case ObjectHighlightType.RENDERER:
                if (m_HighlightRenderer != null)
                {
                    // For corners spanning x 400 to 600 and GUI y 900 to 1200 on a screen 1920
                    // high, the rectangle is (600, 1200, 200, 300). The centre becomes x = 600 -
                    // 100 = 500 and y = 1920 - (1200 - 150) = 870.
                    var r = GetBoundsScreenRect(BoundsOf(m_HighlightRenderer));
                    // The rectangle comes in top-down GUI coordinates with its maximum corner first; the overlay
                    // places its focus by the centre in bottom-up screen coordinates.
                    position = new Vector2(r.X - r.Width * 0.5f, Screen.Height - (r.Y - r.Height * 0.5f));
                    size = new Vector2(r.Width, r.Height);
                }
                break;
            case ObjectHighlightType.HABITAT:
                if (GetHabitatHighlightObject(m_HighlightBuildingReference, m_HighlightObjectPath) is { } t)
                {
                    var bounds = BoundsOf(t);
                    var r = GetBoundsScreenRect(bounds);
                    if (Camera.Main is { } cam)
                    {
                        // The centre is the projected middle of the box, already in bottom-up
                        // screen coordinates, so no flip is needed; only the size comes from the
                        // GUI rectangle.
                        var p = cam.WorldToScreenPoint(bounds.Center);
                        position = new Vector2(p.X, p.Y);
                    }
                    size = new Vector2(r.Width, r.Height);
                }
                break;
            default:
                if (m_HighlightObject != null)
                {
                    var sr = m_HighlightObject.ScreenRect;
                    position = sr.Center;
                    size = sr.Size;
                }
                break;
        }
        // Offsets are authored in interface units, so a window keeps its margin at any window size.
        float k = OverlayScale;
        // At a scale of 2, an offset of (0, 10, 40, 20) moves the centre up by 20 pixels and makes
        // the window 80 wider and 40 higher.
        position += new Vector2(m_HighlightOffset.X, m_HighlightOffset.Y) * k;
        size += new Vector2(m_HighlightOffset.Width, m_HighlightOffset.Height) * k;
        return (position, size);
    }

    /// <summary>Screen pixels per interface unit on the overlay's canvas (1 at the reference resolution).</summary>
    private float OverlayScale => Highlight?.m_MaskTransform?.Parent is RectTransform p && p.LossyScale.X > 0f ? p.LossyScale.X : 1f;

    // ---- finish ----

    public void FinishStep()
    {
        if (!_running) return;
        _running = false;
        if (m_ChatSequence != null)
        {
            StopSequence(m_ChatSequence);
            m_ChatSequence = null;
        }
        if (_chatPlay != null)
        {
            // The messages still playing stop with the step, so the next step's chat has the bubble to itself.
            TutorialChats.Instance?.StopPlaying(_chatPlay);
            _chatPlay = null;
        }
        if (_watch != null)
        {
            StopSequence(_watch);
            _watch = null;
        }
        RemoveEndListener();
        m_EndTriggerEvent.Invoke();
        Highlight?.Hide();
        OnFinish?.Invoke();
        s_OnFinishedStepEvent.Handlers?.Invoke();
    }

    /// <summary>Undoes the subscriptions of the custom, habitat-collected and button end triggers.</summary>
    public void RemoveEndListener()
    {
        // Can be called repeatedly, as the flags make further calls do nothing. The polling
        // sequence isn't touched here; FinishStep stops it.
        CustomEndTrigger = null;
        _customEndTrigger = null;
        if (_listeningCollected)
        {
            InteractiveBuilding.OnAnyCollected -= FinishStep;
            _listeningCollected = false;
        }
        if (_listeningButton)
        {
            m_EndTriggerButtonClick?.OnClick.RemoveListener(FinishStep);
            _listeningButton = false;
        }
    }

    // ---- start triggers ----

    public void AddListener()
    {
        // Arms the start condition. The flags keep a repeated call from subscribing twice to the
        // step-finished or acquired-animal event.
        switch (m_StartTrigger)
        {
            case StartTriggerType.OBJECT_INACTIVE:
                _startWatch = StartSequence(WatchStart(m_StartTriggerObjectInactive, false));
                break;
            case StartTriggerType.OBJECT_ACTIVE:
                _startWatch = StartSequence(WatchStart(m_StartTriggerObjectActive, true));
                break;
            case StartTriggerType.LAST_STEP_FINISH:
                if (Controller is { } c && !_listeningStepFinished)
                {
                    // StartStep doesn't check which step has finished, so a step should be armed
                    // only when it is the one to come next.
                    c.OnStepFinished += StartStep;
                    _listeningStepFinished = true;
                }
                break;
            case StartTriggerType.ANIMAL_ABDUCT:
                if (GamePlayer.HasInstance && !_listeningAbduct)
                {
                    _abductSource = GamePlayer.Instance;
                    _abductSource.OnAnimalAcquiredAnimationFinished += StartStep;
                    _listeningAbduct = true;
                }
                break;
        }
    }

    /// <summary>
    /// StartStep doesn't call this, so a start listener stays subscribed until a caller or
    /// OnDestroy removes it.
    /// </summary>
    public void RemoveListener()
    {
        if (_listeningStepFinished)
        {
            if (Controller is { } c) c.OnStepFinished -= StartStep;
            _listeningStepFinished = false;
        }
        if (_listeningAbduct)
        {
            if (_abductSource != null) _abductSource.OnAnimalAcquiredAnimationFinished -= StartStep;
            _abductSource = null;
            _listeningAbduct = false;
        }
        if (_startWatch != null)
        {
            StopSequence(_startWatch);
            _startWatch = null;
        }
    }

    private IEnumerator<Wait?> WatchStart(GameObject? target, bool active)
    {
        while (true)
        {
            // The same rule as for the end: a missing target counts as inactive, so waiting for
            // inactivity is met at once.
            if (target == null ? !active : target.ActiveInHierarchy == active)
            {
                // Cleared first, so that a handler which calls RemoveListener during the start
                // doesn't stop the sequence that is running it.
                _startWatch = null;
                StartStep();
                yield break;
            }
            yield return null;
        }
    }

    protected override void OnDestroy()
    {
        // The events belong to other objects or are static, and they would go on calling a
        // destroyed step.
        RemoveListener();
        RemoveEndListener();
    }

    // ---- geometry ----

    /// <summary>The live habitat object of a slot, then down the "/"-separated child names of the path.</summary>
    public static Transform? GetHabitatHighlightObject(BuildingReference reference, string path)
    {
        var zoo = Zoo.Instance;
        if (zoo == null || reference.IsNone) return null;
        Transform? t;
        // A slot outside the zoo's range gives null, which callers treat as nothing to highlight.
        try { t = zoo.GetInteractiveBuilding(reference).Transform; }
        catch (ArgumentOutOfRangeException) { return null; }
        catch (IndexOutOfRangeException) { return null; }
        if (string.IsNullOrEmpty(path)) return t;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each name is looked up below the object found before it; one missing name makes the
            // whole result null.
            t = t.Find(name);
            if (t == null) return null;
        }
        return t;
    }

    /// <summary>
    /// The screen rectangle of a world box in top-down GUI coordinates: x, y are its maximum corner,
    /// width and height its extent.
    /// </summary>
    public static Rect GetBoundsScreenRect(Bounds bounds)
    {
        // The limits start reversed, so the first corner replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var c = bounds.Center;
        var e = bounds.Extents;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i choose the sign on each axis, which covers all eight corners: i
            // = 5 gives +X, -Y, +Z. All are needed, because after projection any of them can be
            // the outermost.
            var corner = c + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var p = WorldToGUIPoint(corner);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // X and Y hold the largest values and not the smallest as is usual for a rectangle;
        // FocusTarget counts on this when it works out the centre.
        return new Rect(max.X, max.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>A world point on the main camera's screen, with y counted from the top.</summary>
    public static Vector2 WorldToGUIPoint(Vector3 world)
    {
        var cam = Camera.Main;
        // Without a main camera every point is (0, 0), so GetBoundsScreenRect returns an empty
        // rectangle.
        if (cam == null) return Vector2.Zero;
        var p = cam.WorldToScreenPoint(world);
        // Flips the vertical axis: on a screen 1920 high, a point 1500 from the bottom comes out
        // at 420 from the top.
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    /// <summary>The world box of a renderer (a point at its position when it draws no mesh).</summary>
    public static Bounds BoundsOf(Renderer r) => r is MeshRenderer m ? m.Bounds : new Bounds(r.Transform.Position, Vector3.Zero);

    /// <summary>The world box of an object: its own renderer, else its collider, else its children's renderers.</summary>
    public static Bounds BoundsOf(Transform t)
    {
        if (t.GetComponent<MeshRenderer>() is { } own) return own.Bounds;
        // A habitat lot is best outlined by its tap box rather than by every fence, board and animal on it.
        if (t.GetComponent<Collider>() is { } box) return box.Bounds;
        // Tells whether a renderer has been taken yet. The first one replaces the starting point
        // instead of extending it, or the object's pivot would stretch the box even when it lies
        // far from the visible parts.
        bool any = false;
        var b = new Bounds(t.Position, Vector3.Zero);
        foreach (var r in t.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.GameObject.ActiveInHierarchy) continue;
            if (!any) { b = r.Bounds; any = true; }
            else b.Encapsulate(r.Bounds);
        }
        // With no active renderer below it, the object is still a zero-sized box at its own
        // position.
        return b;
    }
}
