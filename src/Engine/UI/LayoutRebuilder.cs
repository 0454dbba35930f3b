using System.Numerics;

namespace Menagerie.Engine.UI;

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
        float bestMin = 0, bestPref = -1, bestFlex = 0;
        float overMin = -1, overPref = -1, overFlex = -1;
        var comps = rt.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { Live: true } b || b is not ILayoutElement e) continue;
            float mn, pf, fx;
            if (axis == 0) { mn = e.MinWidth; pf = e.PreferredWidth; fx = e.FlexibleWidth; }
            else { mn = e.MinHeight; pf = e.PreferredHeight; fx = e.FlexibleHeight; }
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
        preferred = Math.Max(min, pref);
        flexible = overFlex >= 0 ? overFlex : bestFlex;
    }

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
    [ThreadStatic] private static List<(int depth, ILayoutController c)>? t_Order;
    [ThreadStatic] private static List<ILayoutElement>? t_Elements;

    /// <summary>Lays out the whole interface of the current context now (every group depends on its children, so all of it).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? _ = null) => RebuildAll(UISystem.Current);

    /// <summary>Asks for layout before the frame is drawn.</summary>
    public static void MarkLayoutForRebuild(RectTransform? _ = null) => UISystem.Current.MarkLayoutDirty();

    internal static void RebuildAll(UISystem ui)
    {
        ui.LayoutDirty = false;
        var order = t_Order ??= new();
        var elements = t_Elements ??= new();
        order.Clear();
        foreach (var c in ui.LayoutControllers)
            if (c.IsActiveAndEnabled) order.Add((Depth(c.Transform), c));
        if (order.Count == 0) return;
        // Deepest first for the inputs; shallowest first (self-controllers before child-controllers on one object) for setting.
        order.Sort(static (a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : (a.c.ControlsSelf ? 1 : 0).CompareTo(b.c.ControlsSelf ? 1 : 0));

        elements.Clear();
        foreach (var (_, c) in order) CollectElements(c, elements);

        foreach (var e in elements) e.CalculateLayoutInputHorizontal();
        for (int i = order.Count - 1; i >= 0; i--) order[i].c.SetLayoutHorizontal();
        foreach (var e in elements) e.CalculateLayoutInputVertical();
        for (int i = order.Count - 1; i >= 0; i--) order[i].c.SetLayoutVertical();
        ui.LayoutDirty = false;
    }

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
        if (c is ILayoutElement self) into.Add(self);
        else foreach (var comp in c.Transform.GameObject.ComponentList)
            if (comp is ILayoutElement e and not LayoutGroup && comp is Behaviour { Live: true }) into.Add(e);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
