using System.Numerics;

namespace Menagerie.Engine.UI;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle: two anchors (fractions of the parent
/// rectangle), a pivot (fraction of its own rectangle), the pivot's offset from the anchor reference point
/// (<see cref="AnchoredPosition"/>) and the size beyond the anchors' span (<see cref="SizeDelta"/>).
/// Units are canvas units (screen pixels divided by the canvas scale); y points up.
/// The anchored position is the truth; the local position follows it whenever the parent's rectangle
/// changes, and writing the local position directly moves the anchored position along.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _applied;
    private bool _applying;

    /// <summary>Bumped whenever this rectangle's size or its place in the parent changed.</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; RectChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; RectChanged(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; RectChanged(); } }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition == value) return; _anchoredPosition = value; ApplyPosition(); }
    }

    /// <summary>Size minus the anchors' span of the parent's size.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; RectChanged(); } }

    // classic lower-case names
    public Vector2 anchorMin { get => AnchorMin; set => AnchorMin = value; }
    public Vector2 anchorMax { get => AnchorMax; set => AnchorMax = value; }
    public Vector2 pivot { get => Pivot; set => Pivot = value; }
    public Vector2 anchoredPosition { get => AnchoredPosition; set => AnchoredPosition = value; }
    public Vector2 sizeDelta { get => SizeDelta; set => SizeDelta = value; }
    public Rect rect => Rect;

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            RectChanged();
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            RectChanged();
        }
    }

    public Vector2 offsetMin { get => OffsetMin; set => OffsetMin = value; }
    public Vector2 offsetMax { get => OffsetMax; set => OffsetMax = value; }

    /// <summary>Size of the parent's rectangle (zero without a rectangle parent).</summary>
    private Vector2 ParentSize => Parent is RectTransform p ? p.Size : Vector2.Zero;

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in local space: its lower-left corner relative to the pivot, and its size.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>Sets anchors, offsets and pivot in one go without intermediate updates.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        if (_anchorMin == anchorMin && _anchorMax == anchorMax && _pivot == pivot && _sizeDelta == sizeDelta)
        {
            // Only the position may differ: children keep their local layout.
            AnchoredPosition = anchoredPosition;
            return;
        }
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        RectChanged();
    }

    /// <summary>Stretches over the whole parent rectangle with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        // offsetMin = (left, bottom), offsetMax = (-right, -top)
        _anchoredPosition = new Vector2(left, bottom) + _sizeDelta * _pivot;
        RectChanged();
    }

    /// <summary>Sets the size along one axis (0 = horizontal) keeping the anchors, the classic SetSizeWithCurrentAnchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var s = _sizeDelta;
        var ps = ParentSize;
        if (axis == 0) s.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else s.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = s;
    }

    /// <summary>
    /// Places the rectangle at a distance from one edge of the parent with a size, anchoring it to that edge
    /// (edge: 0 left, 1 right, 2 top, 3 bottom), the classic SetInsetAndSizeFromParentEdge.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        var aMin = _anchorMin; var aMax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        if (axis == 0) { aMin.X = aMax.X = anchor; sd.X = size; ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { aMin.Y = aMax.Y = anchor; sd.Y = size; ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = aMin; _anchorMax = aMax; _sizeDelta = sd; _anchoredPosition = ap;
        RectChanged();
    }

    /// <summary>World-space corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Corners in this rectangle's local space, same order as <see cref="GetWorldCorners(Span{Vector3})"/>.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>
    /// The axis-aligned screen rectangle (pixels, origin bottom-left) covered by this rectangle. Interface
    /// world space is screen space, so this is the bounds of the world corners.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            var r = Rect;
            var m = LocalToWorldMatrix;
            // Fast path without rotation: transform two corners.
            if (m.M12 == 0 && m.M21 == 0)
            {
                var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
                var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
                return Engine.Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            }
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = c[0].X, y0 = c[0].Y, x1 = x0, y1 = y0;
            for (int i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X); y0 = MathF.Min(y0, c[i].Y);
                x1 = MathF.Max(x1, c[i].X); y1 = MathF.Max(y1, c[i].Y);
            }
            return Engine.Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a screen point lies inside this rectangle (rotation and scale honoured).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var m = LocalToWorldMatrix;
        var r = Rect;
        if (m.M12 == 0 && m.M21 == 0 && m.M11 != 0 && m.M22 != 0)
        {
            float lx = (screen.X - m.M41) / m.M11, ly = (screen.Y - m.M42) / m.M22;
            return lx >= r.XMin && lx <= r.XMax && ly >= r.YMin && ly <= r.YMax;
        }
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var l = Vector3.Transform(new Vector3(screen, 0), inv);
        return l.X >= r.XMin && l.X <= r.XMax && l.Y >= r.YMin && l.Y <= r.YMax;
    }

    /// <summary>A screen point in this rectangle's local space (relative to the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
        var l = Vector3.Transform(new Vector3(screen, 0), inv);
        return new Vector2(l.X, l.Y);
    }

    // ---- keeping the local position in step ----

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return pr.Min + pr.Size * anchor;
    }

    private void ApplyPosition()
    {
        var target = AnchorReference() + _anchoredPosition;
        var lp = LocalPosition;
        _applied = target;
        if (lp.X == target.X && lp.Y == target.Y) return;
        _applying = true;
        try { LocalPosition = new Vector3(target, lp.Z); }
        finally { _applying = false; }
    }

    private void RectChanged()
    {
        RectVersion++;
        ApplyPosition();
        ChildrenFollow();
        ParentLayoutDirty();
    }

    private void ChildrenFollow()
    {
        var kids = ChildList;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform c) c.ParentRectChanged();
    }

    private void ParentRectChanged()
    {
        RectVersion++;
        ApplyPosition();
        // Children only move when this rectangle's size or origin changes, which happens when it stretches
        // with the parent; fixed-anchor children keep their local layout.
        if (_anchorMin != _anchorMax) ChildrenFollow();
    }

    private void ParentLayoutDirty() => UISystem.CurrentOrNull?.MarkLayoutDirty();

    internal override void OnTransformChanged()
    {
        base.OnTransformChanged();
        if (_applying) return;
        var lp = LocalPosition;
        if (lp.X != _applied.X || lp.Y != _applied.Y)
        {
            // Someone wrote the local (or world) position: the anchored position follows.
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
            _applied = new Vector2(lp.X, lp.Y);
        }
    }

    // Layout groups count only active children, and a removed child leaves a gap to close.
    internal override void OnObjectActivated() => ParentLayoutDirty();
    internal override void OnObjectDeactivated() => ParentLayoutDirty();
    internal override void OnComponentDestroyed() => ParentLayoutDirty();

    protected override void OnParentChanged()
    {
        RectVersion++;
        ApplyPosition();
        ChildrenFollow();
        ParentLayoutDirty();
    }

    internal override void CopyFrom(Transform old)
    {
        base.CopyFrom(old);
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        _applied = new Vector2(lp.X, lp.Y);
    }
}

public enum RectEdge
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
