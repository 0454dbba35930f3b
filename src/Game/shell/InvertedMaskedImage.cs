/*
 * Sizes a rectangle to the root canvas and offsets it against its parent's movement, so the area
 * drawn outside the mask stays put while the parent moves.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>An image drawn only outside its mask, kept covering the whole screen however its parent moves.</summary>
public class InvertedMaskedImage : MonoBehaviour
{
    public RectTransform? m_Canvas;
    public RectTransform? m_Parent;
    /// <summary>
    /// NaN equals nothing, so the first comparison in LateUpdate fails and the layout runs at least
    /// once.
    /// </summary>
    private Vector2 _lastParent = new(float.NaN);

    protected override void Awake()
    {
        if (GetComponent<Image>() is { } img) img.DrawOutsideMask = true;
        m_Canvas ??= GameObject.GetComponentInParent<Canvas>()?.RootCanvasTransform();
        m_Parent ??= Transform.Parent as RectTransform;
    }

    protected override void LateUpdate()
    {
        if (m_Parent == null || m_Canvas == null || GetComponent<RectTransform>() is not { } rt) return;
        var p = m_Parent.AnchoredPosition;
        if (p == _lastParent) return;
        _lastParent = p;
        rt.AnchoredPosition = -p;
        rt.SizeDelta = m_Canvas.SizeDelta;
    }
}

internal static class CanvasExtensions
{
    /// <summary>
    /// Climbs until no further canvas encloses the last one found; each search starts at the
    /// parent, so a canvas doesn't find itself.
    /// </summary>
    public static RectTransform? RootCanvasTransform(this Canvas canvas)
    {
        var c = canvas;
        while (c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is { } up) c = up;
        return c.Transform as RectTransform;
    }
}
