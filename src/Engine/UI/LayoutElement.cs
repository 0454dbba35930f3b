/*
 * Holds hand-set sizes that LayoutUtility prefers over the reports of other components on the same
 * object. Each change, as well as enabling or disabling, marks the layout dirty so the values are
 * read again.
 */
using System.Numerics;

namespace Menagerie.Engine.UI;

/// <summary>Overrides the sizes layout reads for its object; values below 0 are "not set".</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Zero is a real override; only a negative value falls back to the other reports.
    /// </summary>
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private bool _ignore;

    /// <summary>
    /// When true, LayoutGroup leaves the object out of its child list, so it takes no space and is
    /// not moved.
    /// </summary>
    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; Dirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; Dirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }
    /// <summary>
    /// Nothing to measure, as the values come from the setters.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    private static void Dirty() => UISystem.CurrentOrNull?.MarkLayoutDirty();
    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();
}
