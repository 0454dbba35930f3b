/*
 * Arranges children in a single row or column, with one algorithm serving both directions.
 * CalcAlongAxis reads each child's sizes, stores them per axis and reports the totals.
 * SetChildrenAlongAxis then divides the actual size of the group using those stored sizes and
 * totals. An axis is treated either as the stacking direction, where sizes add up, or as the cross
 * direction, where the largest child decides. The horizontal input call must run before the others
 * because it refills the child list they share.
 */
using System.Numerics;

namespace Menagerie.Engine.UI;

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Fixed at construction; together with the axis number it decides whether children are stacked
    /// or merely overlaid on that axis.
    /// </summary>
    private readonly bool _vertical;
    private float _spacing;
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
        // The base call rebuilds RectChildren, so it has to precede the measuring.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, _vertical);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, _vertical);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, _vertical);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, _vertical);

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var sizes = _childSizes[axis];
        sizes.Clear();
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _controlW : _controlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True for the cross direction: a column (true) on axis 0 or a row (false) on axis 1. The
        // other two combinations are the stacking direction.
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
                // Each child brings a gap, and the surplus one is removed after the loop: minimums
                // 50 and 30 with spacing 10 and padding 20 give 20 + 60 + 40 - 10 = 110.
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && n > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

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
        // Stored sizes are matched to children by index, so a different count means they must be
        // measured again before use.
        if (sizes.Count != n) CalcAlongAxis(axis, isVertical);

        if (alongOtherAxis)
        {
            for (int i = 0; i < n; i++)
            {
                var child = RectChildren[i];
                var (min, preferred, flexible) = sizes[i];
                // A child without flexibility stops at its preferred size, while a flexible one
                // may fill the inner space. With inner space 180, minimum 50 and preferred 120,
                // the result is 120 or 180 respectively.
                float requiredSpace = Math.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float startOffset = GetStartOffset(axis, requiredSpace);
                if (controlSize) SetChildAlongAxis(child, axis, startOffset, requiredSpace);
                else
                {
                    float own = axis == 0 ? child.Size.X : child.Size.Y;
                    // The child keeps its own size and is aligned inside its slot: a slot of 180,
                    // a child of 100 and alignment 0.5 shift it by 40.
                    float offsetInCell = (requiredSpace - own) * alignment;
                    SetChildAlongAxis(child, axis, startOffset + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0;
        // The preferred total already includes padding and gaps, so it is compared with the full
        // size of the group.
        float surplus = size - GetTotalPreferred(axis);
        if (surplus > 0)
        {
            float totalFlex = axis == 0 ? FlexibleWidth : FlexibleHeight;
            // Nobody takes the spare space, so the whole block is aligned instead. Padding is
            // subtracted because GetStartOffset adds it again.
            if (totalFlex == 0) pos = GetStartOffset(axis, GetTotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlex > 0) itemFlexibleMultiplier = surplus / totalFlex;
        }
        float minMaxLerp = 0;
        float totalMinV = GetTotalMin(axis), totalPrefV = GetTotalPreferred(axis);
        // Below the preferred total, children shrink in step towards their minimums: minimum 100,
        // preferred 300 and size 200 give 0.5. Equal totals are skipped to avoid dividing by zero;
        // minimum and preferred then coincide, so 0 is right.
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
            // Advances by the slot rather than the child's own size, so uncontrolled children of
            // other sizes do not shift their neighbours' slots.
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// With size control off, the child's current size serves as both minimum and preferred, so it
    /// cannot shrink.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.Size.X : child.Size.Y;
            preferred = min;
            flexible = 0;
        }
        else LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        // Raises flexibility to at least 1, so children reporting less share spare space equally,
        // while one reporting 3 still gets three times as much.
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
