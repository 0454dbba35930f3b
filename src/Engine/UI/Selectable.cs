/*
 * Turns pointer, selection and enable events into the visual state of a control, and builds a push
 * button and an on/off switch with exclusive groups on that base. The handlers record flags
 * (pressed, selected, pointers inside); UpdateState derives one state from them and starts a tint
 * fade or a sprite swap when it differs from the state shown. LateUpdate repeats that check and
 * moves the fade forward. A toggle is registered with its group while enabled, and turning it on
 * makes the group switch the others off. Results reach callers synchronously through the UIEvent
 * lists.
 */
using System.Numerics;

namespace Menagerie.Engine.UI;

/// <summary>A list of listeners, the classic interface event (AddListener, RemoveListener, Invoke).</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    /// <summary>
    /// Drops the first equal entry and does nothing without a match, so a listener added twice
    /// needs two removals. Keep the delegate that was added in order to remove it later.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke()
    {
        // Runs over a copy, so a listener may add or remove listeners, itself included, without
        // breaking the loop. Such changes count from the next Invoke: one removed during this
        // round is still called. An exception in a listener stops those after it.
        foreach (var a in _listeners.ToArray()) a();
    }
}

public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value)
    {
        // Copied for the same reason as in the event without a value.
        foreach (var a in _listeners.ToArray()) a(value);
    }
}

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

public enum SelectableTransition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
}

/// <summary>Tint colours of the selectable states.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

/// <summary>Sprites of the selectable states for the sprite-swap transition; null keeps the image's own sprite.</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite, PressedSprite, SelectedSprite, DisabledSprite;

    public readonly Sprite? For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedSprite,
        SelectionState.Pressed => PressedSprite,
        SelectionState.Selected => SelectedSprite,
        SelectionState.Disabled => DisabledSprite,
        _ => null,
    };
}

/// <summary>
/// Base of the controls: a state (normal, highlighted, pressed, selected, disabled) from the pointer and
/// the selection, shown on a target graphic by a colour tint or a sprite swap. Interactable only when it
/// and every canvas group above it allow it.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _pointerDown, _hasSelection;
    // Pointers inside, by id: the hovering mouse and a pressed finger may both be.
    private readonly HashSet<int> _inside = new();
    /// <summary>
    /// The state last applied. -1 matches no state, so the first update after enabling counts as a
    /// change and raises StateChanged.
    /// </summary>
    private SelectionState _shown = (SelectionState)(-1);

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    /// <summary>
    /// Read when a transition starts, so new colours show from the next state change on. As a
    /// struct property it must be assigned whole; its fields cannot be set through the property.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }
    /// <summary>The graphic the transition changes; the object's own image when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Graphic? targetGraphic { get => TargetGraphic; set => TargetGraphic = value; }
    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }

    /// <summary>Raised after the visual state changed (the state entered).</summary>
    public event Action<SelectionState>? StateChanged;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Gives up the selection only if this object holds it. The flag above is already false
            // here, so a deselect callback that updates the state finds Disabled and not a passing
            // Normal.
            if (!value && EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
            UpdateState();
        }
    }

    public bool interactable { get => Interactable; set => Interactable = value; }

    /// <summary>The control itself and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    public bool IsPointerDown => _pointerDown;
    public bool IsPointerInside => _inside.Count > 0;

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order is the priority. A control that is hovered, selected and held shows
            // Pressed, falls back to Selected on release, and to Highlighted once the selection
            // moves away with the pointer still inside.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_inside.Count > 0) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        // A graphic assigned before Awake is kept.
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    /// <summary>
    /// Forced, so the control appears in its state at once instead of fading into it.
    /// </summary>
    protected internal override void OnEnable() => UpdateState(true);

    protected internal override void OnDisable()
    {
        // A disabled control may miss the matching up, exit or deselect event, so the flags are
        // cleared here; otherwise it could come back stuck in Pressed or Highlighted. Resetting
        // the shown state makes the next enable announce its state again.
        _pointerDown = false;
        _inside.Clear();
        _hasSelection = false;
        if (TargetGraphic != null) TargetGraphic.TintColor = Color.White;
        _shown = (SelectionState)(-1);
        _fadeElapsed = -1;
    }

    /// <summary>Seconds a colour-tint change takes (unscaled time); 0 switches at once.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    private Color _tintFrom, _tintTo;
    /// <summary>
    /// Seconds since the fade began; negative means no fade is running.
    /// </summary>
    private float _fadeElapsed = -1;

    // Canvas groups change without telling anyone; catch up once per frame, and advance the tint fade.
    protected internal override void LateUpdate()
    {
        // Runs before the fade step, so a change found here starts its fade and advances it in the
        // same frame.
        UpdateState();
        if (_fadeElapsed < 0) return;
        var g = TargetGraphic;
        if (g == null) { _fadeElapsed = -1; return; }
        _fadeElapsed += Time.UnscaledDeltaTime;
        // With a duration of 0.1 and 0.025 seconds elapsed, t is 0.25. The duration is read each
        // frame, and setting it to 0 during a fade finishes the fade on the next step.
        float t = FadeDuration > 0 ? _fadeElapsed / FadeDuration : 1f;
        g.TintColor = Color.Lerp(_tintFrom, _tintTo, t);
        if (t >= 1f) _fadeElapsed = -1;
    }

    /// <summary>Applies the current state's transition if it changed (at once when <paramref name="force"/>).</summary>
    protected void UpdateState(bool force = false)
    {
        var s = CurrentSelectionState;
        if (s == _shown && !force) return;
        bool changed = s != _shown;
        // Stored before the transition and the event, so a listener that causes another update
        // compares with the new state and does not raise the same change again.
        _shown = s;
        DoStateTransition(s, instant: force);
        if (changed) StateChanged?.Invoke(s);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        var g = TargetGraphic;
        // Without a graphic nothing is drawn, but UpdateState still raises StateChanged.
        if (g == null) return;
        switch (Transition)
        {
            case SelectableTransition.ColorTint:
                var target = Colors.For(state) * Colors.ColorMultiplier;
                if (instant || FadeDuration <= 0)
                {
                    g.TintColor = target;
                    _fadeElapsed = -1;
                }
                else
                {
                    // Starts from the tint on screen, not from the old state's colour, so a change
                    // in the middle of a fade continues without a jump.
                    _tintFrom = g.TintColor;
                    _tintTo = target;
                    _fadeElapsed = 0;
                }
                break;
            case SelectableTransition.SpriteSwap:
                if (g is Image img) img.OverrideSprite = SpriteState.For(state);
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        // Selecting comes before the pressed flag is set, so selection callbacks run while the
        // control is not yet Pressed. The flag is set even when interaction is not allowed: the
        // state stays Disabled, but turns to Pressed if interaction is allowed again during the
        // hold.
        if (IsInteractable() && EventSystem.Current is { } es) es.SetSelectedGameObject(GameObject);
        _pointerDown = true;
        UpdateState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _pointerDown = false;
        UpdateState();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _inside.Add(e.PointerId);
        UpdateState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        // The highlight ends only when the last pointer has left; removing an unknown id does
        // nothing.
        _inside.Remove(e.PointerId);
        UpdateState();
    }

    public virtual void OnSelect()
    {
        _hasSelection = true;
        UpdateState();
    }

    public virtual void OnDeselect()
    {
        _hasSelection = false;
        UpdateState();
    }

    public void Select()
    {
        if (EventSystem.Current is { } es && IsInteractable()) es.SetSelectedGameObject(GameObject);
    }
}

/// <summary>A pressable control that raises <see cref="OnClick"/> when released over itself while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();
    public UIEvent onClick => OnClick;

    public virtual void OnPointerClick(PointerEventData e)
    {
        // Interaction is checked again at the click, because it may have been withdrawn since the
        // press.
        if (e.Button != PointerButton.Left || !Live || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();
    public UIEvent<bool> onValueChanged => OnValueChanged;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one, so the toggle is never listed in
            // both. A toggle that is not live is registered later by OnEnable. If it is already
            // on, the toggles registered in the new group are switched off.
            _group?.Unregister(this);
            _group = value;
            if (value != null && Live) value.Register(this);
            if (value != null && _isOn) value.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public bool isOn { get => IsOn; set => IsOn = value; }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // An unchanged value raises no event, but the graphic is still brought in line with it.
        if (_isOn == value) { ShowGraphic(); return; }
        // Refuses to switch off the last toggle that is on, without an event. With A on and B off,
        // setting A off is ignored; setting B on succeeds and turns A off through SetOffFromGroup,
        // which skips this check.
        if (!value && _group != null && _group.Live && !_group.AllowSwitchOff && _group.IsOnlyOn(this) && Live) return;
        _isOn = value;
        // The new value is already stored, so listeners of the toggles switched off here find this
        // one on. Their false events come before this toggle's own true event.
        if (value && _group != null) _group.NotifyOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>
    /// Raises the event even when the other toggle was turned on without notification, since this
    /// toggle's value did change.
    /// </summary>
    internal void SetOffFromGroup()
    {
        if (!_isOn) return;
        _isOn = false;
        ShowGraphic();
        OnValueChanged.Invoke(false);
    }

    private void ShowGraphic()
    {
        if (Graphic != null) Graphic.GameObject.SetActive(_isOn);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        // While disabled the toggle is not in the list, so the group neither counts it nor
        // switches it off.
        _group?.Unregister(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !Live || !IsInteractable()) return;
        // Goes through the setter, so the group can refuse the change.
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false the last one on stays on.</summary>
public sealed class ToggleGroup : Behaviour
{
    /// <summary>
    /// Enabled members in order of registration, each listed once because Register checks for
    /// duplicates.
    /// </summary>
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // A copy, because a value listener may disable a toggle or change its group, which edits
        // the list during the loop.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.SetOffFromGroup();
    }

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);
    /// <summary>
    /// The first one on in registration order, or null when none is.
    /// </summary>
    public Toggle? ActiveToggle => _toggles.Find(t => t.IsOn);

    /// <summary>
    /// Leaves every registered toggle off even when AllowSwitchOff is false, because
    /// SetOffFromGroup does not ask the group.
    /// </summary>
    public void SetAllTogglesOff()
    {
        foreach (var t in _toggles.ToArray()) t.SetOffFromGroup();
    }
}
