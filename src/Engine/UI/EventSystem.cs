using System.Numerics;

namespace Menagerie.Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What the event system knows about one pointer (a finger, or the mouse).</summary>
public sealed class PointerEventData
{
    /// <summary>Finger id of a touch; -1 for the hovering mouse.</summary>
    public int PointerId;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    public PointerButton Button;
    /// <summary>The object that got the pointer-down (or would get the click).</summary>
    public GameObject? PointerPress;
    /// <summary>The object that was hit at the press, whether or not it handles anything.</summary>
    public GameObject? RawPointerPress;
    public GameObject? PointerDrag;
    public GameObject? PointerEnter;
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    public bool EligibleForClick;
    public bool Dragging;
    public bool UseDragThreshold = true;
    public bool IsPressed;
    public int ClickCount;
    public float ClickTime;
    /// <summary>The objects the pointer is inside, outermost first.</summary>
    public readonly List<GameObject> Hovered = new();
    /// <summary>Set by a handler to stop the event travelling further (not used by the built-in controls).</summary>
    public bool Used;

    public Vector2 position => Position;
    public Vector2 delta => Delta;
    public Vector2 pressPosition => PressPosition;
    public GameObject? pointerPress => PointerPress;
    public bool dragging => Dragging;
    public void Use() => Used = true;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
}

public interface IEventSystemHandler;
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>Finds and calls handlers: on one object, or on the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    [ThreadStatic] private static List<Component>? t_Scratch;

    /// <summary>Calls <paramref name="call"/> on every live handler of type T on the object; true if any.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target == null || !target.ActiveInHierarchy) return false;
        var list = t_Scratch ??= new();
        int mark = list.Count;
        foreach (var c in target.ComponentList)
            if (c is T && c is Behaviour { Live: true }) list.Add(c);
        bool any = list.Count > mark;
        try
        {
            for (int i = mark; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed || c is Behaviour { Live: false }) continue;
                try { call((T)(object)c); }
                catch (Exception ex) { EngineContext.Current.World.ReportException(ex, c); }
            }
        }
        finally { list.RemoveRange(mark, list.Count - mark); }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor with a live handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.ComponentList)
                if (c is T && c is Behaviour { Live: true }) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls the handler on the nearest object up the hierarchy that has one; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, Action<T> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler != null) Execute(handler, call);
        return handler;
    }
}

/// <summary>
/// Turns the touches (and the mouse, as touch 0 while pressed and as a hover pointer otherwise) into
/// pointer events on interface elements, and on world objects when no element is under the pointer.
/// One object receives a press; its click fires on release over the same handler, unless the pointer
/// moved past <see cref="PixelDragThreshold"/> and a drag handler took the gesture. Add one per scene;
/// the last enabled one is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<int> _endedIds = new();
    private GameObject? _selected;

    /// <summary>Distance in pixels a pointer must travel before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    public int pixelDragThreshold { get => PixelDragThreshold; set => PixelDragThreshold = value; }

    /// <summary>Whether world raycasters are asked when no interface element is under the pointer.</summary>
    public bool SendWorldEvents { get; set; } = true;

    public static EventSystem? Current => UISystem.CurrentOrNull?.EventSystem is { Live: true } es ? es : null;
    public static EventSystem? current => Current;

    public GameObject? CurrentSelectedGameObject => _selected != null ? _selected : null;
    public GameObject? currentSelectedGameObject => CurrentSelectedGameObject;

    /// <summary>The pointer state of a finger (or -1 for the hover mouse), if it is known.</summary>
    public PointerEventData? GetPointer(int id) => _pointers.TryGetValue(id, out var p) ? p : null;

    /// <summary>Same as <see cref="UISystem.AddWorldRaycaster"/>: world raycasters belong to the context, not to one scene's event system.</summary>
    public void AddWorldRaycaster(IWorldPointerRaycaster raycaster) => UISystem.Current.AddWorldRaycaster(raycaster);

    public void RemoveWorldRaycaster(IWorldPointerRaycaster raycaster) => UISystem.Current.RemoveWorldRaycaster(raycaster);

    protected internal override void OnEnable() => UISystem.Current.EventSystem = this;

    protected internal override void OnDestroy()
    {
        var ui = UISystem.CurrentOrNull;
        if (ui != null && ui.EventSystem == this) ui.EventSystem = null;
    }

    protected internal override void OnDisable()
    {
        var ui = UISystem.CurrentOrNull;
        if (ui != null && ui.EventSystem == this) ui.EventSystem = FindOtherLive(ui);
        ReleaseAll();
    }

    private EventSystem? FindOtherLive(UISystem ui)
    {
        foreach (var es in FindObjectsOfType<EventSystem>())
            if (es != this && es.Live) return es;
        return null;
    }

    /// <summary>Selects an object (deselecting the previous one); null clears the selection.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (_selected == go) return;
        var old = _selected;
        _selected = go;
        if (old != null) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (go != null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect());
    }

    /// <summary>Every raycast hit at a screen point, front to back: interface first, then world objects by distance.</summary>
    private static readonly Comparer<RaycastResult> NearestFirst = Comparer<RaycastResult>.Create(static (a, b) => a.Distance.CompareTo(b.Distance));

    public void RaycastAll(Vector2 screen, List<RaycastResult> results, bool includeWorld = true)
    {
        results.Clear();
        var ui = UISystem.Current;
        ui.RaycastInterface(screen, results);
        var world = ui.WorldRaycasters;
        if (!includeWorld || !SendWorldEvents || world.Count == 0) return;
        int start = results.Count;
        for (int i = 0; i < world.Count; i++) world[i].Raycast(screen, results);
        results.Sort(start, results.Count - start, NearestFirst);
        for (int i = start; i < results.Count; i++)
        {
            var r = results[i];
            r.Index = i;
            results[i] = r;
        }
    }

    /// <summary>Whether the first touch (whatever its finger id), or else the mouse, is over an interface element that takes raycasts.</summary>
    public bool IsPointerOverGameObject()
    {
        var input = EngineContext.Current.Input;
        if (input.Touches.Count > 0) return UISystem.Current.IsOverInterface(input.Touches[0].Position);
        return input.MousePresent && UISystem.Current.IsOverInterface(input.MousePosition);
    }

    /// <summary>
    /// Whether a finger is over an interface element that takes raycasts; -1 asks about the mouse whether
    /// or not a button is held. Only interface elements count (world objects never do).
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        var input = EngineContext.Current.Input;
        Vector2? pos = null;
        foreach (var t in input.Touches)
            if (t.FingerId == pointerId) { pos = t.Position; break; }
        if (pos == null && pointerId is 0 or -1 && input.MousePresent && input.Touches.Count == 0) pos = input.MousePosition;
        if (pos == null) return false;
        return UISystem.Current.IsOverInterface(pos.Value);
    }

    // Only the current event system handles input, so a second one (a persistent one next to a scene's)
    // never delivers a press twice.
    protected internal override void Update()
    {
        if (Current == this) Process();
    }

    /// <summary>Handles this frame's pointers. Runs in Update; tests may call it directly.</summary>
    public void Process()
    {
        var input = EngineContext.Current.Input;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++) ProcessTouch(touches[i]);

        // Fingers that vanished without an Ended phase (focus lost) are released.
        _endedIds.Clear();
        foreach (var (id, p) in _pointers)
        {
            if (id < 0 || !p.IsPressed) continue;
            bool seen = false;
            for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == id) { seen = true; break; }
            if (!seen) _endedIds.Add(id);
        }
        foreach (var id in _endedIds) Release(_pointers[id], _pointers[id].Position);

        if (input.MousePresent && touches.Count == 0) ProcessHover(input.MousePosition, input.ScrollDelta);
        else if (input.ScrollDelta != 0 && touches.Count > 0) ProcessScroll(touches[0].Position, input.ScrollDelta);
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerEventData { PointerId = id };
        return p;
    }

    private void ProcessTouch(Touch t)
    {
        var p = Pointer(t.FingerId);
        p.Delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - p.Position;
        p.Position = t.Position;
        p.ScrollDelta = Vector2.Zero;
        Raycast(p);
        var over = p.PointerCurrentRaycast.GameObject;

        if (t.Phase == TouchPhase.Began)
        {
            UpdateHover(p, over);
            Press(p, over);
        }
        else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (!p.IsPressed) return;
            Move(p, over);
            Release(p, t.Position);
        }
        else if (p.IsPressed)
        {
            Move(p, over);
        }
    }

    private void ProcessHover(Vector2 pos, float scroll)
    {
        var p = Pointer(-1);
        p.Delta = pos - p.Position;
        p.Position = pos;
        Raycast(p);
        UpdateHover(p, p.PointerCurrentRaycast.GameObject);
        if (scroll != 0) ProcessScroll(pos, scroll);
    }

    private void ProcessScroll(Vector2 pos, float notches)
    {
        var p = Pointer(-1);
        p.Position = pos;
        p.ScrollDelta = new Vector2(0, notches);
        Raycast(p);
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(p.PointerCurrentRaycast.GameObject, h => h.OnScroll(p));
    }

    private void Raycast(PointerEventData p)
    {
        RaycastAll(p.Position, _hits);
        p.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
    }

    private void Press(PointerEventData p, GameObject? over)
    {
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;
        p.Used = false;

        // Pressing something that cannot be selected clears the selection.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectHandler != _selected) SetSelectedGameObject(null);

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(p));
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

        float now = Time.UnscaledTime;
        if (press != null && press == p.PointerPress && now - p.ClickTime < 0.3f) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;

        p.PointerPress = press;
        p.RawPointerPress = over;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    private void Move(PointerEventData p, GameObject? over)
    {
        UpdateHover(p, over);
        if (p.PointerDrag == null) return;
        if (!p.Dragging)
        {
            bool far = !p.UseDragThreshold || (p.Position - p.PressPosition).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;
            if (!far) return;
            ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, h => h.OnBeginDrag(p));
            p.Dragging = true;
        }
        // A drag that started on a pressable element takes the gesture away from it: no click.
        if (p.PointerPress != p.PointerDrag && p.PointerPress != null)
        {
            var pressed = p.PointerPress;
            ExecuteEvents.Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(p));
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        // Drag events only for frames in which the pointer moved (a resting finger sends none).
        if (p.Dragging && p.Delta != Vector2.Zero) ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, h => h.OnDrag(p));
    }

    private void Release(PointerEventData p, Vector2 pos)
    {
        p.Position = pos;
        var over = p.PointerCurrentRaycast.GameObject;
        var pressed = p.PointerPress;
        if (pressed != null) ExecuteEvents.Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(p));

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (pressed != null && pressed == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(p));
        else if (p.Dragging && over != null)
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(over, h => h.OnDrop(p));

        if (p.Dragging && p.PointerDrag != null)
            ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, h => h.OnEndDrag(p));

        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
        p.IsPressed = false;
        // A lifted finger is no longer over anything.
        UpdateHover(p, null);
    }

    private void ReleaseAll()
    {
        foreach (var p in _pointers.Values)
            if (p.IsPressed) Release(p, p.Position);
    }

    /// <summary>Sends exit to objects the pointer left and enter to those it entered (the whole ancestor chain).</summary>
    private static void UpdateHover(PointerEventData p, GameObject? over)
    {
        if (over == p.PointerEnter && (over == null || over.ActiveInHierarchy)) return;
        // Common ancestor of the old and new objects stays hovered.
        GameObject? common = null;
        if (over != null && p.PointerEnter != null)
        {
            for (var a = p.PointerEnter.Transform; a != null && common == null; a = a.Parent)
                for (var b = over.Transform; b != null; b = b.Parent)
                    if (a == b) { common = a.GameObject; break; }
        }
        if (p.PointerEnter != null)
        {
            for (var t = p.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && t.GameObject == common) break;
                var go = t.GameObject;
                ExecuteEvents.Execute<IPointerExitHandler>(go, h => h.OnPointerExit(p));
                p.Hovered.Remove(go);
            }
        }
        p.PointerEnter = over;
        if (over != null)
        {
            for (var t = over.Transform; t != null; t = t.Parent)
            {
                if (common != null && t.GameObject == common) break;
                var go = t.GameObject;
                ExecuteEvents.Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(p));
                if (!p.Hovered.Contains(go)) p.Hovered.Add(go);
            }
        }
    }
}
