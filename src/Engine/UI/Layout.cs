/*
 * Computes sizes and positions for UI objects in two rounds, widths before heights. Groups,
 * fitters and layout overrides mark the current UISystem dirty when their settings change, and
 * groups and fitters also register there while enabled. LayoutRebuilder sorts the registered
 * controllers by depth, lets children report sizes before their parents, then lets parents assign
 * sizes before their children. LayoutUtility merges what the components of one object report into
 * a min, preferred and flexible size. Groups cache their child list and child sizes in the input
 * step and reuse them in the set step, so the methods must run in the order RebuildAll uses.
 */
using System.Numerics;

namespace Menagerie.Engine.UI;

/// <summary>Sizes a component reports to layout; negative means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Called bottom-up before widths are read.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Called bottom-up after widths were set, before heights are read.</summary>
    void CalculateLayoutInputVertical();
}

/// <summary>Something that sets sizes and positions during layout (groups set children, fitters themselves).</summary>
public interface ILayoutController
{
    /// <summary>
    /// RebuildAll calls this only after the width inputs are ready, on the parent's controllers
    /// before the child's, so an object already has its final width when it divides it among its
    /// own children.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
    /// <summary>Controls its own object's size rather than its children's.</summary>
    bool ControlsSelf { get; }
    Transform Transform { get; }
    bool IsActiveAndEnabled { get; }
}

/// <summary>Insets in canvas units.</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    /// <summary>
    /// Total inset across the width, which groups subtract from their size to get the space left
    /// for children.
    /// </summary>
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes layout reads for its object; values below 0 are "not set".</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// All start at -1, so a fresh component overrides nothing. Zero counts as set: a flexible
    /// width of 0 stops an object from growing even if another component reports more.
    /// </summary>
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private bool _ignore;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; Dirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; Dirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }
    /// <summary>
    /// Nothing to compute, because the values are assigned directly through the properties.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    /// <summary>
    /// Marks layout as a whole, not one object. Without a current UISystem it does nothing, so
    /// properties can be set before one exists.
    /// </summary>
    private static void Dirty() => UISystem.CurrentOrNull?.MarkLayoutDirty();
    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();
}

/// <summary>Reads the combined layout sizes of an object: a <see cref="LayoutElement"/> wins where set, otherwise the largest report.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) { GetSizes(rt, axis, out var m, out _, out _); return m; }
    public static float GetPreferredSize(RectTransform rt, int axis) { GetSizes(rt, axis, out _, out var p, out _); return p; }
    public static float GetFlexibleSize(RectTransform rt, int axis) { GetSizes(rt, axis, out _, out _, out var f); return f; }
    public static float GetMinWidth(RectTransform rt) => GetMinSize(rt, 0);
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetMinHeight(RectTransform rt) => GetMinSize(rt, 1);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    /// <summary>Min, preferred (never below min) and flexible size along an axis, in one pass over the components.</summary>
    public static void GetSizes(RectTransform rt, int axis, out float min, out float preferred, out float flexible)
    {
        // bestPref starts at -1 and is raised to 0 at the end; the other two start at 0, so a
        // negative "no opinion" report can't lower them.
        float bestMin = 0, bestPref = -1, bestFlex = 0;
        float overMin = -1, overPref = -1, overFlex = -1;
        var comps = rt.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            // Disabled components are skipped, so switching off a LayoutElement restores the sizes
            // the other components report.
            if (comps[i] is not Behaviour { Live: true } b || b is not ILayoutElement e) continue;
            float mn, pf, fx;
            if (axis == 0) { mn = e.MinWidth; pf = e.PreferredWidth; fx = e.FlexibleWidth; }
            else { mn = e.MinHeight; pf = e.PreferredHeight; fx = e.FlexibleHeight; }
            // Overrides are kept apart from the ordinary reports, so the order of components on
            // the object does not matter between the two kinds. Each value is judged alone: one
            // LayoutElement can override the min width and leave the preferred width to a text.
            if (e is LayoutElement)
            {
                if (mn >= 0) overMin = mn;
                if (pf >= 0) overPref = pf;
                if (fx >= 0) overFlex = fx;
                continue;
            }
            if (mn > bestMin) bestMin = mn;
            if (pf > bestPref) bestPref = pf;
            if (fx > bestFlex) bestFlex = fx;
        }
        min = overMin >= 0 ? overMin : bestMin;
        float pref = overPref >= 0 ? overPref : Math.Max(0, bestPref);
        // Raises preferred to min even when both are overridden. With a min override of 50 and a
        // text that prefers 30, the result is min 50 and preferred 50. Groups rely on this order
        // when they interpolate between the two.
        preferred = Math.Max(min, pref);
        flexible = overFlex >= 0 ? overFlex : bestFlex;
    }

    /// <summary>
    /// Tells a group to leave this child out of its list. Only a live LayoutElement counts, so a
    /// disabled one with the flag set does not exclude the child.
    /// </summary>
    internal static bool Ignored(RectTransform rt)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        return le != null && le.Live && le.IgnoreLayout;
    }
}

/// <summary>
/// Runs layout: every live layout controller, widths first (inputs bottom-up, then sizes top-down), then
/// heights the same way, so wrapped text knows its width before reporting its height.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Scratch lists kept per thread to avoid allocating on each rebuild. RebuildAll clears and
    /// refills them, so it must not be called again from inside a layout callback on the same
    /// thread.
    /// </summary>
    [ThreadStatic] private static List<(int depth, ILayoutController c)>? t_Order;
    [ThreadStatic] private static List<ILayoutElement>? t_Elements;

    /// <summary>Lays out the whole interface of the current context now (every group depends on its children, so all of it).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? _ = null) => RebuildAll(UISystem.Current);

    /// <summary>Asks for layout before the frame is drawn.</summary>
    public static void MarkLayoutForRebuild(RectTransform? _ = null) => UISystem.Current.MarkLayoutDirty();

    /// <summary>
    /// Takes a snapshot of the active controllers, then runs four passes: width inputs, width
    /// setting, height inputs, height setting. Swapping passes would let heights be measured
    /// against old widths.
    /// </summary>
    internal static void RebuildAll(UISystem ui)
    {
        ui.LayoutDirty = false;
        var order = t_Order ??= new();
        var elements = t_Elements ??= new();
        order.Clear();
        foreach (var c in ui.LayoutControllers)
            if (c.IsActiveAndEnabled) order.Add((Depth(c.Transform), c));
        // With no active controller nothing is measured either, since elements are collected only
        // through controllers.
        if (order.Count == 0) return;
        // Deepest first for the inputs; shallowest first (self-controllers before child-controllers on one object) for setting.
        order.Sort(static (a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : (a.c.ControlsSelf ? 1 : 0).CompareTo(b.c.ControlsSelf ? 1 : 0));

        elements.Clear();
        // Walks the deepest controllers first, so the elements list is in bottom-up order and a
        // parent group reads child groups that have already reported.
        foreach (var (_, c) in order) CollectElements(c, elements);

        foreach (var e in elements) e.CalculateLayoutInputHorizontal();
        // Walks the same list backwards, which gives parents before children. On one object the
        // fitter comes before the group, so the group arranges its children inside the size the
        // fitter has just set.
        for (int i = order.Count - 1; i >= 0; i--) order[i].c.SetLayoutHorizontal();
        foreach (var e in elements) e.CalculateLayoutInputVertical();
        for (int i = order.Count - 1; i >= 0; i--) order[i].c.SetLayoutVertical();
        // Clears the flag again, so a mark made while sizes were being set does not leave layout
        // dirty after it has just run.
        ui.LayoutDirty = false;
    }

    /// <summary>
    /// Appends the elements whose inputs must be computed for this controller, children before the
    /// controller itself. An element can be added twice, for instance a text with its own fitter
    /// inside a group; its inputs are then calculated twice per axis.
    /// </summary>
    private static void CollectElements(ILayoutController c, List<ILayoutElement> into)
    {
        // Inputs of the children a group reads (texts measure themselves) and of the group itself.
        if (!c.ControlsSelf)
        {
            foreach (var child in c.Transform.ChildList)
            {
                if (!child.GameObject.ActiveInHierarchy) continue;
                foreach (var comp in child.GameObject.ComponentList)
                    if (comp is ILayoutElement e and not LayoutGroup && comp is Behaviour { Live: true }) into.Add(e);
            }
        }
        // A group adds itself after its children, since its totals are built from theirs. A fitter
        // reports no sizes, so the other measuring components on its object are added instead.
        if (c is ILayoutElement self) into.Add(self);
        else foreach (var comp in c.Transform.GameObject.ComponentList)
            if (comp is ILayoutElement e and not LayoutGroup && comp is Behaviour { Live: true }) into.Add(e);
    }

    /// <summary>
    /// Counts the ancestors: a root gives 0, its child 1. The sort in RebuildAll uses this to tell
    /// parents from children.
    /// </summary>
    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}

/// <summary>Base of the layout groups: arranges the active children of its object that do not ignore layout.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private RectOffset _padding;
    private TextAnchor _childAlignment;
    /// <summary>
    /// Children being arranged, in hierarchy order. Refilled only by the horizontal input step and
    /// reused by the three later steps, so an override of that step must call the base method
    /// first.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();
    /// <summary>
    /// Totals reported to the parent, padding included; X holds the width values and Y the height
    /// values.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    public bool ControlsSelf => false;

    /// <summary>
    /// The cast throws on a plain Transform, which is why Awake adds a RectTransform where one is
    /// missing.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    protected static void SetDirty() => UISystem.CurrentOrNull?.MarkLayoutDirty();

    protected internal override void Awake()
    {
        if (Transform is not Menagerie.Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        // Registration is what makes RebuildAll see the group; OnDisable must undo it.
        UISystem.Current.LayoutControllers.Add(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        // Unlike OnEnable, this tolerates having no current UISystem, so disabling still works
        // when there is none.
        UISystem.CurrentOrNull?.LayoutControllers.Remove(this);
        SetDirty();
    }

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        foreach (var c in Transform.ChildList)
            if (c is RectTransform rt && c.GameObject.ActiveInHierarchy && !LayoutUtility.Ignored(rt)) RectChildren.Add(rt);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    protected float GetTotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    /// <summary>Fraction along an axis where children are aligned (0 left/top, 1 right/bottom).</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        // Reads the anchor value as an index into a 3 by 3 grid, row by row. Value 5 gives 5 % 3 =
        // 2, so 1 (right) horizontally, and 5 / 3 = 1, so 0.5 (middle) vertically. The integer
        // division is intended.
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Start position of content of a size along an axis, from the top-left inner edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        // Negative when the content is too large; it then sticks out on the side away from the
        // alignment, or on both sides when centred. For a width of 200, padding of 10 on both
        // sides and content of 100, the surplus is 80, and centring starts the content at 10 + 40
        // = 50.
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis: pos from the top-left edge (x right, y down), with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var aMin = child.AnchorMin; var aMax = child.AnchorMax; var sd = child.SizeDelta; var ap = child.AnchoredPosition;
        var pv = child.Pivot;
        if (axis == 0)
        {
            // Both anchors go to the left edge, so SizeDelta equals the actual width and the
            // position no longer depends on the parent's width.
            aMin.X = aMax.X = 0;
            sd.X = size;
            // AnchoredPosition locates the pivot, not the edge: pos 10, size 40 and pivot 0.5 give
            // 30.
            ap.X = pos + size * pv.X;
        }
        else
        {
            aMin.Y = aMax.Y = 1;
            sd.Y = size;
            // Layout positions grow downwards but Y grows upwards, so the sign flips and the
            // distance is taken from the top edge to the pivot. With pos 10, size 40 and pivot 0.5
            // this gives -10 - 20 = -30.
            ap.Y = -pos - size * (1 - pv.Y);
        }
        child.Set(aMin, aMax, pv, ap, sd);
    }

    /// <summary>Places a child along an axis keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        // Read before the anchors change, then written to SizeDelta, because with both anchors
        // together SizeDelta alone decides the size.
        float size = axis == 0 ? child.Size.X : child.Size.Y;
        var aMin = child.AnchorMin; var aMax = child.AnchorMax; var sd = child.SizeDelta; var ap = child.AnchoredPosition;
        var pv = child.Pivot;
        if (axis == 0) { aMin.X = aMax.X = 0; sd.X = size; ap.X = pos + size * pv.X; }
        else { aMin.Y = aMax.Y = 1; sd.Y = size; ap.Y = -pos - size * (1 - pv.Y); }
        child.Set(aMin, aMax, pv, ap, sd);
    }
}

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Fixed at construction. Combined with the axis it decides whether children are added up along
    /// that axis or share its full extent.
    /// </summary>
    private readonly bool _vertical;
    private float _spacing;
    /// <summary>
    /// By default the group sets both child sizes and hands spare space to all children.
    /// </summary>
    private bool _controlW = true, _controlH = true, _expandW = true, _expandH = true;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; SetDirty(); } }

    // Child sizes per axis read in the input pass and reused when setting (nothing changes in between).
    private readonly List<(float min, float preferred, float flexible)>[] _childSizes = [new(), new()];

    /// <param name="vertical">The children stand in a column (true) or in a row (false).</param>
    protected HorizontalOrVerticalLayoutGroup(bool vertical) => _vertical = vertical;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, _vertical);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, _vertical);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, _vertical);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, _vertical);

    /// <summary>
    /// Builds the group's totals for one axis and stores each child's sizes at the same index as in
    /// RectChildren.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var sizes = _childSizes[axis];
        sizes.Clear();
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _controlW : _controlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the stacking direction: the width of a column or the
        // height of a row. Then the largest child decides the total; otherwise the children are
        // summed.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int n = RectChildren.Count;
        for (int i = 0; i < n; i++)
        {
            GetChildSizes(RectChildren[i], axis, controlSize, expand, out float min, out float preferred, out float flexible);
            sizes.Add((min, preferred, flexible));
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, so the last one is removed; an empty group has
        // none to remove. Children of 30, 40 and 50 with spacing 5 and padding of 20 in total give
        // 20 + 120 + 15 - 5 = 150.
        if (!alongOtherAxis && n > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children on one axis from the sizes cached by CalcAlongAxis. The group's own size
    /// must be final by now, which the parent-first order of RebuildAll provides.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        bool controlSize = axis == 0 ? _controlW : _controlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        int n = RectChildren.Count;
        var sizes = _childSizes[axis];
        // Recomputes when the cached count does not match the children, because the loops below
        // index both lists together.
        if (sizes.Count != n) CalcAlongAxis(axis, isVertical);

        if (alongOtherAxis)
        {
            for (int i = 0; i < n; i++)
            {
                var child = RectChildren[i];
                var (min, preferred, flexible) = sizes[i];
                // A child without flexible size stops at its preferred size, while a flexible one
                // fills the inner space. With an inner size of 180, min 50 and preferred 100, the
                // child gets 100, or 180 if it is flexible.
                float requiredSpace = Math.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float startOffset = GetStartOffset(axis, requiredSpace);
                if (controlSize) SetChildAlongAxis(child, axis, startOffset, requiredSpace);
                else
                {
                    float own = axis == 0 ? child.Size.X : child.Size.Y;
                    // A child that keeps its own size is aligned inside the space it would have
                    // been given.
                    float offsetInCell = (requiredSpace - own) * alignment;
                    SetChildAlongAxis(child, axis, startOffset + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0;
        // Space left once all children have their preferred size; padding is already part of the
        // total.
        float surplus = size - GetTotalPreferred(axis);
        if (surplus > 0)
        {
            float totalFlex = axis == 0 ? FlexibleWidth : FlexibleHeight;
            // Nobody wants the surplus, so the whole block is shifted by the alignment. The
            // padding is taken off first because GetStartOffset adds it again.
            if (totalFlex == 0) pos = GetStartOffset(axis, GetTotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlex > 0) itemFlexibleMultiplier = surplus / totalFlex;
        }
        float minMaxLerp = 0;
        float totalMinV = GetTotalMin(axis), totalPrefV = GetTotalPreferred(axis);
        // Shows how far the children get from min (0) to preferred (1). With a total min of 100, a
        // total preferred of 200 and a size of 150, each child gets half of its own range. Below
        // the total min it stays 0 and the children overflow. Equal totals are skipped to avoid
        // dividing by zero; min and preferred then match, so 0 is right.
        if (totalMinV != totalPrefV) minMaxLerp = Mathf.Clamp01((size - totalMinV) / (totalPrefV - totalMinV));

        for (int i = 0; i < n; i++)
        {
            var child = RectChildren[i];
            var (min, preferred, flexible) = sizes[i];
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.Size.X : child.Size.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the cell, not by the child's own size, so an uncontrolled child that is
            // smaller or larger than its cell does not move the ones after it.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child counts with its current size as both min and preferred, so it
            // is never asked to shrink.
            min = axis == 0 ? child.Size.X : child.Size.Y;
            preferred = min;
            flexible = 0;
        }
        else LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        // Force expand gives each child at least one share of the surplus. It applies to
        // uncontrolled children too: their cell grows while they keep their size.
        if (expand) flexible = Math.Max(flexible, 1);
    }
}

/// <summary>Lays children out in a column from the top.</summary>
public sealed class VerticalLayoutGroup() : HorizontalOrVerticalLayoutGroup(vertical: true)
{
}

/// <summary>Lays children out in a row from the left.</summary>
public sealed class HorizontalLayoutGroup() : HorizontalOrVerticalLayoutGroup(vertical: false)
{
}

public enum GridConstraint
{
    /// <summary>
    /// The column count follows from the group's width, and ConstraintCount is not read.
    /// </summary>
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Lays children out in cells of one size, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more, because the row and column counts are found by dividing by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minCols, prefCols;
        if (_constraint == GridConstraint.FixedColumnCount) minCols = prefCols = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount) minCols = prefCols = (int)Math.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minCols = 1; prefCols = (int)Math.Ceiling(Math.Sqrt(n)); }
        // Each column counts with a gap and one gap is taken off: 3 cells of 100 with spacing 10
        // and no padding need 330 - 10 = 320. The flexible size of -1 means no opinion, which
        // LayoutUtility reads as 0 unless another component reports more.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minCols - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * prefCols - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows;
        if (_constraint == GridConstraint.FixedColumnCount) rows = (int)Math.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == GridConstraint.FixedRowCount) rows = _constraintCount;
        else
        {
            // Valid only because widths have been set before this step; the number of rows depends
            // on how many columns fit.
            float width = RectTransform.Size.X;
            // One spacing is added to the width because the last column needs no gap after it. A
            // width of 320 with cells of 100 and spacing 10 gives 330 / 110 = 3 columns; the 0.001
            // keeps rounding from turning that into 2. At least one column is used even if the
            // group is narrower than a cell.
            int cols = Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            rows = (int)Math.Ceiling(n / (float)cols);
        }
        float h = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    /// <summary>
    /// Must use the same width formula as CalculateLayoutInputVertical, or the reported height
    /// would not match the rows that SetCells places.
    /// </summary>
    private int Columns()
    {
        int n = RectChildren.Count;
        if (_constraint == GridConstraint.FixedColumnCount) return _constraintCount;
        if (_constraint == GridConstraint.FixedRowCount) return Math.Max(1, (int)Math.Ceiling(n / (float)_constraintCount - 0.001f));
        float width = RectTransform.Size.X;
        return Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// Places one axis of each cell. It runs once per axis because the group's height is not final
    /// during the horizontal pass.
    /// </summary>
    private void SetCells(int axis)
    {
        int n = RectChildren.Count;
        if (n == 0) return;
        // Limited to the number of children, so that a short single row is aligned by the cells it
        // has and not by empty columns. The early return above keeps this from being 0, which the
        // divisions below need.
        int cols = Math.Min(Columns(), n);
        int rows = (int)Math.Ceiling(n / (float)cols);
        float requiredX = cols * _cellSize.X + (cols - 1) * _spacing.X;
        float requiredY = rows * _cellSize.Y + (rows - 1) * _spacing.Y;
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < n; i++)
        {
            // Fills row by row: with 3 columns, child 4 lands in column 1 of row 1, both counted
            // from 0.
            int col = i % cols, row = i / cols;
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, startX + (_cellSize.X + _spacing.X) * col, _cellSize.X);
            else SetChildAlongAxis(RectChildren[i], 1, startY + (_cellSize.Y + _spacing.Y) * row, _cellSize.Y);
        }
    }
}

public enum FitMode
{
    /// <summary>
    /// Fit returns at once and leaves the size on that axis alone.
    /// </summary>
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own object to the layout size its content reports (a group's or a text's).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    private FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { _h = value; UISystem.CurrentOrNull?.MarkLayoutDirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; UISystem.CurrentOrNull?.MarkLayoutDirty(); } }
    /// <summary>
    /// Makes the rebuild run the fitter before a group on the same object when sizes are set.
    /// </summary>
    public bool ControlsSelf => true;

    protected internal override void OnEnable()
    {
        UISystem.Current.LayoutControllers.Add(this);
        UISystem.Current.MarkLayoutDirty();
    }

    protected internal override void OnDisable() => UISystem.CurrentOrNull?.LayoutControllers.Remove(this);

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    /// <summary>
    /// Reads the sizes that the components on this same object reported in the input pass just
    /// before, so it needs no measuring of its own. An object without a RectTransform is left
    /// alone.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not Menagerie.Engine.UI.RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
