/*
 * Keeps an enabled fitter in the UI system's controller list; its two SetLayout methods share Fit,
 * which resizes one axis according to that axis's own mode.
 */
using System.Numerics;

namespace Menagerie.Engine.UI;

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own object to the layout size its content reports (a group's or a text's).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    private FitMode _h, _v;

    /// <summary>
    /// Only stores the mode and requests a layout; the size doesn't change until
    /// SetLayoutHorizontal runs. Without a UI system, the value is just kept.
    /// </summary>
    public FitMode HorizontalFit { get => _h; set { _h = value; UISystem.CurrentOrNull?.MarkLayoutDirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; UISystem.CurrentOrNull?.MarkLayoutDirty(); } }
    public bool ControlsSelf => true;

    protected internal override void OnEnable()
    {
        UISystem.Current.LayoutControllers.Add(this);
        UISystem.Current.MarkLayoutDirty();
    }

    protected internal override void OnDisable() => UISystem.CurrentOrNull?.LayoutControllers.Remove(this);

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps its current size, as does an object whose transform isn't a
        // RectTransform.
        if (mode == FitMode.Unconstrained || Transform is not Menagerie.Engine.UI.RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
