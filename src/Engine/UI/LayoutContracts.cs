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
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}
