/*
 * Moves a content rectangle behind a view rectangle in response to drags, the wheel and code that
 * sets a normalized position. The pointer handlers place the content at once, while Step, run from
 * LateUpdate, applies the spring and inertia, estimates the velocity during a drag and raises the
 * change event. These paths share _viewBounds and _contentBounds, both in the view's local units.
 * UpdateBounds must refresh them before CalculateOffset is used, because that method works from
 * the stored values. Content positions are in the units of the content's parent, and
 * ParentUnitsPerViewUnit converts between the two.
 */
using System.Numerics;

namespace Menagerie.Engine.UI;

/// <summary>
/// CalculateOffset yields zero for Unrestricted, so nothing holds the content back. Elastic and
/// Clamped use the same correction, but Clamped applies it in full at once while Elastic lets Step
/// work it off over time.
/// </summary>
public enum MovementType
{
    /// <summary>Content may move anywhere.</summary>
    Unrestricted = 0,
    /// <summary>Content may be pulled past its edges and springs back.</summary>
    Elastic = 1,
    /// <summary>Content stops at its edges.</summary>
    Clamped = 2,
}

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the wheel, with inertia after a fling and
/// an elastic pull past the edges. Positions are the content's anchored position; velocity is canvas
/// units per second; time is unscaled.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The first two are captured when a drag begins: the pointer in view units and the content's
    /// anchored position. The third is the content position as of the last change Step reported.
    /// </summary>
    private Vector2 _pointerStartLocal, _contentStartPosition, _prevPosition;
    /// <summary>
    /// The prev pair holds the bounds at the last change event, for Step to compare against.
    /// </summary>
    private Bounds2 _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of the next Step, which uses a softer spring
    /// while it is set.
    /// </summary>
    private bool _scrolling;

    public RectTransform? Content { get; set; }
    public RectTransform? content { get => Content; set => Content = value; }
    /// <summary>The visible area; the scroll rect's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    public Vector2 Velocity { get; set; }
    public Vector2 velocity { get => Velocity; set => Velocity = value; }
    public UIEvent<Vector2> OnValueChanged { get; } = new();
    public bool IsDragging => _dragging;

    /// <summary>
    /// Without a Viewport this object's own transform must be a RectTransform, or the cast throws.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    private struct Bounds2
    {
        public Vector2 Min, Max;
        public readonly Vector2 Size => Max - Min;
        public readonly Vector2 Center => (Min + Max) / 2f;
        /// <summary>
        /// Exact comparison, so the slightest change of either corner counts as a change in Step.
        /// </summary>
        public override readonly bool Equals(object? o) => o is Bounds2 b && b.Min == Min && b.Max == Max;
        public override readonly int GetHashCode() => HashCode.Combine(Min, Max);
    }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        // Stops content that is still coasting as soon as it is pressed, even if no drag follows.
        Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !Live || Content == null) return;
        UpdateBounds();
        // From the press point, so the content stays under the finger once the drag threshold is passed.
        _pointerStartLocal = ViewRect.ScreenToLocal(e.PressPosition);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !Live || Content == null) return;
        UpdateBounds();
        var local = ViewRect.ScreenToLocal(e.Position);
        // Measured from the start of the drag, not from the previous event, so edge corrections
        // made for one event don't add up in the next.
        var pointerDelta = local - _pointerStartLocal;
        // Move in the content's parent units (the viewport's local units when content sits in it directly).
        var position = _contentStartPosition + pointerDelta;
        // The stored bounds belong to the content's current position, so the planned move is
        // passed relative to that.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Adding the offset put the content exactly at its edge; this gives back part of the
            // overshoot. The offset points back into view, so subtracting the damped amount moves
            // the content outwards again.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnScroll(PointerEventData e)
    {
        if (!Live || Content == null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // Wheel away from the user moves the content down (shows what is above).
        delta.Y *= -1;
        // With a single scroll axis, the stronger wheel component drives it, so a sideways wheel
        // also scrolls a vertical list.
        if (Vertical && !Horizontal)
        {
            if (Math.Abs(delta.X) > Math.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (Math.Abs(delta.Y) > Math.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may overshoot here; Step then springs it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        _scrolling = true;
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// An axis that is switched off keeps its current coordinate. The bounds are refreshed after a
    /// move so that later reads match the new position.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    protected internal override void LateUpdate() => Step(Time.UnscaledDeltaTime);

    /// <summary>Advances inertia and the elastic spring by <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (Content == null) return;
        UpdateBounds();
        // A zero move asks how far the content is out of place right now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            var v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? v.X : v.Y;
                float pos = axis == 0 ? position.X : position.Y;
                // On an axis past its edge the spring replaces inertia. It starts from the current
                // velocity, so a fling runs on into the spring without a jump.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    float speed = vel;
                    // After a wheel event the smoothing time is tripled, from 0.1 to 0.3 seconds
                    // at the default elasticity.
                    float smooth = Elasticity * (_scrolling ? 3f : 1f);
                    pos = Mathf.SmoothDamp(pos, pos + off, ref speed, smooth, dt);
                    if (Math.Abs(speed) < 1) speed = 0;
                    vel = speed;
                }
                else if (Inertia)
                {
                    // The power makes decay independent of the frame rate: at 0.135, a speed of
                    // 1000 drops to about 367 after half a second and to 135 after a full one.
                    // Speeds below 1 are cut to zero so the motion ends.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (Math.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; v.X = vel; } else { position.Y = pos; v.Y = vel; }
            }
            Velocity = v;
            if (MovementType == MovementType.Clamped)
            {
                // Checked before the position is written, so the content is not placed past its
                // edge even for a moment.
                var off2 = CalculateOffset(position - Content.AnchoredPosition);
                position += off2;
                // Hitting an edge stops the motion along that axis.
                if (off2.X != 0) v.X = 0;
                if (off2.Y != 0) v.Y = 0;
                Velocity = v;
            }
            SetContentAnchoredPosition(position);
        }

        if (_dragging && Inertia && dt > 0)
        {
            // Tracks the drag speed that carries on as the fling after release. The blend weight
            // is dt * 10, about 0.17 at 60 frames per second and 1 from a tenth of a second up. It
            // must run before _prevPosition is updated below.
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, Math.Min(1f, dt * 10));
        }

        // Raised at most once per Step, however many events moved the content, and also when just
        // the sizes changed. The previous values are stored after the call, so a move a listener
        // makes through the normalized position is not reported again by the next Step.
        if (!_viewBounds.Equals(_prevViewBounds) || !_contentBounds.Equals(_prevContentBounds) || Content.AnchoredPosition != _prevPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = Content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
        }
        _scrolling = false;
    }

    /// <summary>0 = left/bottom, 1 = right/top, per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public Vector2 normalizedPosition { get => NormalizedPosition; set => NormalizedPosition = value; }
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }
    public float verticalNormalizedPosition { get => VerticalNormalizedPosition; set => VerticalNormalizedPosition = value; }

    /// <summary>
    /// The share of the hidden length that lies below or left of the view. With content 1000 long,
    /// a view of 400 and the content starting 150 before the view, that is 150 / 600 = 0.25.
    /// Content pulled past an edge gives values outside 0 to 1. When nothing is hidden, the result
    /// is 0 or 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cMin = axis == 0 ? _contentBounds.Min.X : _contentBounds.Min.Y;
        float vMin = axis == 0 ? _viewBounds.Min.X : _viewBounds.Min.Y;
        float cSize = axis == 0 ? _contentBounds.Size.X : _contentBounds.Size.Y;
        float vSize = axis == 0 ? _viewBounds.Size.X : _viewBounds.Size.Y;
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>
    /// The inverse of GetNormalized: a value of 1 with 600 hidden puts the content's lower edge 600
    /// below the view's, showing the top. The value is not clamped, and the Horizontal and Vertical
    /// switches are not consulted.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        float cSize = axis == 0 ? _contentBounds.Size.X : _contentBounds.Size.Y;
        float vSize = axis == 0 ? _viewBounds.Size.X : _viewBounds.Size.Y;
        float vMin = axis == 0 ? _viewBounds.Min.X : _viewBounds.Min.Y;
        float cMin = axis == 0 ? _contentBounds.Min.X : _contentBounds.Min.Y;
        float hidden = cSize - vSize;
        float newMin = vMin - value * hidden;
        float delta = newMin - cMin;
        // Differences this small are ignored, which also leaves the velocity untouched.
        if (Math.Abs(delta) <= 0.01f) return;
        var pos = Content.AnchoredPosition;
        // Bounds are in viewport units; convert to the content's parent units.
        float k = ParentUnitsPerViewUnit(axis);
        if (axis == 0) pos.X += delta * k; else pos.Y += delta * k;
        Content.AnchoredPosition = pos;
        // Otherwise leftover inertia would carry the content away from the position just set.
        Velocity = Vector2.Zero;
        UpdateBounds();
    }

    /// <summary>
    /// A view scale of 1 and a parent scale of 2 give 0.5, so 10 view units are 5 parent units.
    /// With no parent, or a parent scale of zero, it falls back to 1.
    /// </summary>
    private float ParentUnitsPerViewUnit(int axis)
    {
        if (Content?.Parent is not Transform parent) return 1;
        float p = axis == 0 ? parent.LossyScale.X : parent.LossyScale.Y;
        float v = axis == 0 ? ViewRect.LossyScale.X : ViewRect.LossyScale.Y;
        return p == 0 ? 1 : v / p;
    }

    /// <summary>
    /// Damps an overshoot so that it approaches the view size without reaching it, keeping the
    /// sign. Pulling 100 past the edge of a 400 view shows about 48.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretching) * 0.55f / Math.Max(1e-3f, viewSize) + 1)) * viewSize * Math.Sign(overStretching);

    private void UpdateBounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        _viewBounds = new Bounds2 { Min = vr.Min, Max = vr.Max };
        // With no content both bounds are equal, so the normalized position reads 0.
        if (Content == null) { _contentBounds = _viewBounds; return; }
        Span<Vector3> c = stackalloc Vector3[4];
        Content.GetWorldCorners(c);
        // The corners go from world space into the view's local space; boxing all four keeps the
        // bounds right when the content is rotated relative to the view.
        Matrix4x4.Invert(view.LocalToWorldMatrix, out var inv);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var l = Vector3.Transform(c[i], inv);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        // Content smaller than the view is treated as filling it, pinned by its pivot.
        var size = max - min;
        var center = (min + max) / 2;
        // Padding keeps the pivot side in place: content 100 high with pivot 1 in a 400 view has
        // an excess of 300, so its centre drops by 150 and its top edge stays where it was.
        var excess = _viewBounds.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Size.X; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Size.Y; }
        _contentBounds = new Bounds2 { Min = center - size / 2, Max = center + size / 2 };
    }

    /// <summary>
    /// Returns the correction that brings the content back to its edges after a move by delta. Both
    /// are in parent units and the comparison is in view units, hence the division and later
    /// multiplication by k0 and k1. If the top edges coincide and delta.Y is -50, a gap of 50 opens
    /// at the top and the result is +50.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        // UpdateBounds made the content at least as large as the view, so a gap can open on one
        // side of an axis but not on both.
        var min = _contentBounds.Min; var max = _contentBounds.Max;
        float k0 = ParentUnitsPerViewUnit(0), k1 = ParentUnitsPerViewUnit(1);
        if (Horizontal)
        {
            min.X += delta.X / k0; max.X += delta.X / k0;
            if (min.X > _viewBounds.Min.X) offset.X = _viewBounds.Min.X - min.X;
            else if (max.X < _viewBounds.Max.X) offset.X = _viewBounds.Max.X - max.X;
            offset.X *= k0;
        }
        if (Vertical)
        {
            min.Y += delta.Y / k1; max.Y += delta.Y / k1;
            if (max.Y < _viewBounds.Max.Y) offset.Y = _viewBounds.Max.Y - max.Y;
            else if (min.Y > _viewBounds.Min.Y) offset.Y = _viewBounds.Min.Y - min.Y;
            offset.Y *= k1;
        }
        return offset;
    }

    /// <summary>
    /// Ends inertia, but content past its edge in Elastic mode is still pulled back by Step.
    /// </summary>
    public void StopMovement() => Velocity = Vector2.Zero;
}
