/*
 * Provides what the concrete groups share: collecting children, storing the reported totals and
 * converting positions into anchors. While enabled, a group is listed in the UISystem, and
 * LayoutRebuilder calls its methods in the order horizontal input, horizontal set, vertical input,
 * vertical set. The child list and totals written by the input calls are what the set calls work
 * from.
 */
using System.Numerics;

namespace Menagerie.Engine.UI;

/// <summary>Base of the layout groups: arranges the active children of its object that do not ignore layout.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private RectOffset _padding;
    private TextAnchor _childAlignment;
    /// <summary>
    /// Refilled by the horizontal input call and reused by the later passes, so it reflects the
    /// hierarchy as it was then.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();
    /// <summary>
    /// X holds the width figures and Y the height figures.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    public bool ControlsSelf => false;

    public RectTransform RectTransform => (RectTransform)Transform;

    protected static void SetDirty() => UISystem.CurrentOrNull?.MarkLayoutDirty();

    /// <summary>
    /// The RectTransform property casts without a check, so the object needs that kind of transform
    /// from the start.
    /// </summary>
    protected internal override void Awake()
    {
        if (Transform is not Menagerie.Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        UISystem.Current.LayoutControllers.Add(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        // Tolerates a missing UI system, unlike OnEnable, which needs one to register with.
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
        // Relies on the anchor values running row by row in threes: 5 gives 5 % 3 = 2, so 1
        // (right), and 5 / 3 = 1, so 0.5 (middle).
        int a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Start position of content of a size along an axis, from the top-left inner edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        float surplus = available - required;
        // With size 300, content 200 and padding 10 on both sides, the surplus is 80, so alignment
        // 0.5 starts at 10 + 40 = 50. A negative surplus moves the start back, except at alignment
        // 0.
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis: pos from the top-left edge (x right, y down), with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var aMin = child.AnchorMin; var aMax = child.AnchorMax; var sd = child.SizeDelta; var ap = child.AnchoredPosition;
        var pv = child.Pivot;
        if (axis == 0)
        {
            // Both anchors go to the left edge, so the parent's width no longer affects the
            // child's size and SizeDelta is the full width.
            aMin.X = aMax.X = 0;
            sd.X = size;
            // The anchored position locates the pivot, not the edge: pos 20, size 100 and pivot
            // 0.5 give 70.
            ap.X = pos + size * pv.X;
        }
        else
        {
            aMin.Y = aMax.Y = 1;
            sd.Y = size;
            // Anchored to the top with y pointing up, so distances downwards are negative: pos 20,
            // size 100 and pivot 0.5 give -70.
            ap.Y = -pos - size * (1 - pv.Y);
        }
        // One call applies everything with a single update, and leaves the child's own children
        // alone if only the position differs.
        child.Set(aMin, aMax, pv, ap, sd);
    }

    /// <summary>Places a child along an axis keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        // Read before the anchors are collapsed, because a stretched child's size includes the
        // anchors' span, which SizeDelta alone would lose.
        float size = axis == 0 ? child.Size.X : child.Size.Y;
        var aMin = child.AnchorMin; var aMax = child.AnchorMax; var sd = child.SizeDelta; var ap = child.AnchoredPosition;
        var pv = child.Pivot;
        if (axis == 0) { aMin.X = aMax.X = 0; sd.X = size; ap.X = pos + size * pv.X; }
        else { aMin.Y = aMax.Y = 1; sd.Y = size; ap.Y = -pos - size * (1 - pv.Y); }
        child.Set(aMin, aMax, pv, ap, sd);
    }
}
