using System.Numerics;

namespace Menagerie.Engine.UI;

/// <summary>One graphic in a canvas's draw list, with what its ancestors do to it.</summary>
public struct UiItem
{
    public Graphic Graphic;
    /// <summary>Screen rectangle the graphic is clipped to, when <see cref="Clipped"/>.</summary>
    public Rect Clip;
    public bool Clipped;
    /// <summary>Screen rectangle the graphic must stay out of (a graphic drawn only outside its mask).</summary>
    public Rect Exclude;
    public bool Excluded;
    /// <summary>Product of the canvas-group alphas above it.</summary>
    public float Alpha;
    public bool BlocksRaycasts;
    /// <summary>False for the graphic of a mask that hides it (it still takes raycasts).</summary>
    public bool Visible;
}

/// <summary>One raycast hit: the object hit, and the order it was hit in.</summary>
public struct RaycastResult
{
    public GameObject GameObject;
    /// <summary>The interface graphic, or null for a world hit.</summary>
    public Graphic? Graphic;
    public Canvas? Canvas;
    public Vector2 ScreenPosition;
    /// <summary>World hits: distance along the ray; interface hits: 0.</summary>
    public float Distance;
    /// <summary>World hits: the hit point.</summary>
    public Vector3 WorldPosition;
    /// <summary>Position in the overall front-to-back order.</summary>
    public int Index;
    public bool IsValid => GameObject is not null;
    public GameObject gameObject => GameObject;
}

/// <summary>
/// Looks a pointer up in the world (colliders, sprites) for the events that no interface element takes.
/// The physics adapter implements it; the event system asks it only after every interface canvas.
/// </summary>
public interface IWorldPointerRaycaster
{
    /// <summary>Lower runs first; results of all world raycasters are ordered by distance anyway.</summary>
    int Order => 0;
    /// <summary>Adds hits at a screen point, nearest first (set <see cref="RaycastResult.Distance"/>).</summary>
    void Raycast(Vector2 screenPosition, List<RaycastResult> results);
}

/// <summary>A component that decides whether a point inside its object's rectangle counts for raycasts (checked up the hierarchy).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPosition);
}

/// <summary>
/// The interface's engine system: the live canvases in sort order, their draw lists, layout at the end of
/// the frame, the current event system, and raycasts against graphics.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private bool _sortDirty = true;
    private int _registrations;
    private readonly Dictionary<Canvas, List<UiItem>> _lists = new();
    private readonly List<RaycastResult> _scratch = new();
    internal readonly List<ILayoutController> LayoutControllers = new();
    internal bool LayoutDirty = true;

    public int Order => 100;

    /// <summary>The system of the current context, made on first use.</summary>
    public static UISystem Current => EngineContext.Current.GetSystem<UISystem>();

    internal static UISystem? CurrentOrNull => EngineContext.HasCurrent ? EngineContext.Current.FindSystem<UISystem>() : null;

    private readonly List<IWorldPointerRaycaster> _worldRaycasters = new();

    /// <summary>World raycasters asked for pointer hits that no interface element takes (kept across scenes).</summary>
    public IReadOnlyList<IWorldPointerRaycaster> WorldRaycasters => _worldRaycasters;

    public void AddWorldRaycaster(IWorldPointerRaycaster raycaster)
    {
        if (_worldRaycasters.Contains(raycaster)) return;
        _worldRaycasters.Add(raycaster);
        _worldRaycasters.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveWorldRaycaster(IWorldPointerRaycaster raycaster) => _worldRaycasters.Remove(raycaster);

    /// <summary>The event system that handles pointers; the last enabled one.</summary>
    public EventSystem? EventSystem { get; internal set; }

    /// <summary>Live canvases that sort on their own, bottom to top.</summary>
    public IReadOnlyList<Canvas> SortedCanvases
    {
        get
        {
            if (_sortDirty) Sort();
            return _sorted;
        }
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Registration = ++_registrations;
        _canvases.Add(c);
        _sortDirty = true;
        LayoutDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _lists.Remove(c);
        _sortDirty = true;
    }

    internal void CanvasOrderChanged() => _sortDirty = true;

    public void MarkLayoutDirty() => LayoutDirty = true;

    private void Sort()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.Live && c.SortsOnItsOwn) _sorted.Add(c);
        _sorted.Sort(static (a, b) =>
        {
            int k = a.SortKey.CompareTo(b.SortKey);
            return k != 0 ? k : a.Registration.CompareTo(b.Registration);
        });
        _sortDirty = false;
    }

    // ---- frame ----

    public void AfterLateUpdate() => Refresh();

    public void EndOfFrame() => Refresh();

    /// <summary>Fits root canvases to the screen (and to their scalers' settings) and runs layout if anything changed.</summary>
    public void Refresh()
    {
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].Live) _canvases[i].FitToScreen();
        if (LayoutDirty) LayoutRebuilder.RebuildAll(this);
        _sortDirty = true;
    }

    /// <summary>Lays out every layout group and size fitter now (the classic ForceRebuildLayoutImmediate).</summary>
    public void ForceRebuildLayout() => LayoutRebuilder.RebuildAll(this);

    // ---- draw lists ----

    /// <summary>
    /// The graphics of a canvas that sorts on its own, back to front, with their clip rectangles and group
    /// alphas. Nested canvases that sort on their own are left out (they have their own list). The list is
    /// rebuilt on every call and reused; do not keep it.
    /// </summary>
    public List<UiItem> BuildDrawList(Canvas canvas)
    {
        if (!_lists.TryGetValue(canvas, out var list)) _lists[canvas] = list = new List<UiItem>(64);
        list.Clear();
        if (!canvas.Live) return list;
        var state = InheritedState(canvas.Transform);
        Collect(canvas.Transform, state, list, canvas.Transform);
        return list;
    }

    private struct WalkState
    {
        public float Alpha;
        public bool Blocks;
        public Rect Clip;
        public bool Clipped;
        public Rect OuterClip;
        public bool OuterClipped;
        public Rect MaskRect;
        public bool InMask;
    }

    private static WalkState InheritedState(Transform canvasTransform)
    {
        var s = new WalkState { Alpha = 1f, Blocks = true };
        // A root canvas (the usual case, several times a frame) inherits nothing: no list to make.
        if (canvasTransform.Parent == null) return s;
        var chain = new List<Transform>();
        for (var t = canvasTransform.Parent; t != null; t = t.Parent) chain.Add(t);
        for (int i = chain.Count - 1; i >= 0; i--) s = Apply(chain[i].GameObject, s, out _);
        return s;
    }

    private static WalkState Apply(GameObject go, WalkState s, out bool showOwnGraphic)
    {
        showOwnGraphic = true;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Live)
            {
                if (g.IgnoreParentGroups) { s.Alpha = g.Alpha; s.Blocks = g.BlocksRaycasts; }
                else { s.Alpha *= g.Alpha; s.Blocks &= g.BlocksRaycasts; }
            }
        }
        return s;
    }

    private static void Collect(Transform t, WalkState s, List<UiItem> into, Transform root)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (t != root && go.GetComponent<Canvas>() is { } nested && nested.Live && nested.SortsOnItsOwn) return;
        s = Apply(go, s, out _);

        IMaskLike? mask = null;
        Graphic? graphic = null;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.Live && graphic == null) graphic = g;
            else if (c is IMaskLike m && ((Behaviour)c).Live && mask == null) mask = m;
        }

        if (graphic != null)
        {
            var item = new UiItem
            {
                Graphic = graphic,
                Alpha = s.Alpha,
                BlocksRaycasts = s.Blocks,
                Visible = mask == null || mask.ShowsOwnGraphic,
            };
            if (graphic.DrawOutsideMask && s.InMask)
            {
                item.Clip = s.OuterClip;
                item.Clipped = s.OuterClipped;
                item.Exclude = s.MaskRect;
                item.Excluded = true;
            }
            else
            {
                item.Clip = s.Clip;
                item.Clipped = s.Clipped;
            }
            into.Add(item);
        }

        if (mask != null && t is RectTransform rt)
        {
            var r = mask.ClipRect(rt);
            s.OuterClip = s.Clip;
            s.OuterClipped = s.Clipped;
            s.MaskRect = r;
            s.InMask = true;
            s.Clip = s.Clipped ? Intersect(s.Clip, r) : r;
            s.Clipped = true;
        }

        var kids = t.ChildList;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], s, into, root);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    internal static bool Inside(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    // ---- raycasts ----

    /// <summary>
    /// Every interface graphic under a screen point, front to back: canvases from the top sort order down,
    /// within a canvas from the last drawn to the first. Honours raycast targets, canvas groups that do not
    /// block raycasts, mask clipping, inactive objects and raycast filters. Canvases without an enabled
    /// <see cref="GraphicRaycaster"/> are skipped.
    /// </summary>
    public void RaycastInterface(Vector2 screen, List<RaycastResult> results)
    {
        var sorted = SortedCanvases;
        for (int ci = sorted.Count - 1; ci >= 0; ci--)
        {
            var canvas = sorted[ci];
            var raycaster = canvas.GameObject.GetComponent<GraphicRaycaster>();
            if (raycaster == null || !raycaster.Live) continue;
            RaycastCanvas(canvas, screen, results);
        }
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.Index = i;
            results[i] = r;
        }
    }

    internal void RaycastCanvas(Canvas canvas, Vector2 screen, List<RaycastResult> results)
    {
        var list = BuildDrawList(canvas);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var it = list[i];
            var g = it.Graphic;
            if (!g.RaycastTarget || !it.BlocksRaycasts) continue;
            if (it.Clipped && !Inside(it.Clip, screen)) continue;
            if (it.Excluded && Inside(it.Exclude, screen)) continue;
            if (!g.RectTransform.ContainsScreenPoint(screen)) continue;
            if (!g.IsRaycastLocationValid(screen)) continue;
            if (!FiltersAllow(g.Transform, canvas.Transform, screen)) continue;
            results.Add(new RaycastResult { GameObject = g.GameObject, Graphic = g, Canvas = canvas, ScreenPosition = screen });
        }
    }

    private static bool FiltersAllow(Transform from, Transform canvasRoot, Vector2 screen)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ICanvasRaycastFilter f && comps[i] is Behaviour { Live: true } && !f.IsRaycastLocationValid(screen))
                    return false;
            if (t == canvasRoot) break;
        }
        return true;
    }

    /// <summary>Whether any interface graphic takes a raycast at a screen point.</summary>
    public bool IsOverInterface(Vector2 screen)
    {
        _scratch.Clear();
        RaycastInterface(screen, _scratch);
        bool any = _scratch.Count > 0;
        _scratch.Clear();
        return any;
    }
}

/// <summary>Marks a canvas as taking pointer raycasts (the classic graphic raycaster).</summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Adds this canvas's hits at the pointer, front to back.</summary>
    public void Raycast(PointerEventData data, List<RaycastResult> results)
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas == null || !canvas.Live) return;
        UISystem.Current.RaycastCanvas(canvas, data.Position, results);
    }
}
