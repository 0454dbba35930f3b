/*
 * Keeps a number within two bounds and maps it to and from a position along an axis. Pointer
 * presses and drags are converted to a 0 to 1 fraction, which becomes the value through
 * NormalizedValue; Set clamps and stores it, moves the fill and handle anchors, then notifies.
 * Changes to bounds or rounding take the same path without notifying.
 */
using System.Numerics;

namespace Menagerie.Engine.UI;

public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle and a handle,
/// set by pressing or dragging along the handle's (or fill's) area.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;
    private RectTransform? _fill, _handle;

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UIEvent<float> OnValueChanged { get; } = new();
    public UIEvent<float> onValueChanged => OnValueChanged;

    /// <summary>
    /// The visuals are updated separately because Set returns early when the value stays the same,
    /// though its position may have moved: 5 in 0 to 10 sits at 0.5, and at 0.25 once the maximum
    /// is 20.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); UpdateVisuals(); } }

    public float Value { get => Clamp(_value); set => Set(value, true); }
    public float value { get => Value; set => Value = value; }

    public float NormalizedValue
    {
        // Equal bounds give 0, as there is no range to divide by.
        get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, Value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // The bounds may be given in either order.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (_whole) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        if (_value == nv) return;
        _value = nv;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(nv);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fill != null)
        {
            // Only the anchors along the axis change; pivot, position and size are passed back as
            // they were. At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            if (Reversed) { if (axis == 0) aMin.X = 1 - n; else aMin.Y = 1 - n; }
            else { if (axis == 0) aMax.X = n; else aMax.Y = n; }
            _fill.Set(aMin, aMax, _fill.Pivot, _fill.AnchoredPosition, _fill.SizeDelta);
        }
        if (_handle != null)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Both anchors meet at one point, so the handle moves with the value and is not
            // stretched along the axis.
            if (axis == 0) { aMin.X = aMax.X = p; } else { aMin.Y = aMax.Y = p; }
            _handle.Set(aMin, aMax, _handle.Pivot, _handle.AnchoredPosition, _handle.SizeDelta);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateDrag(PointerEventData e)
    {
        // Measured in the parent, since the handle and fill themselves move with the value.
        var area = (_handle?.Parent as RectTransform) ?? (_fill?.Parent as RectTransform) ?? Transform as RectTransform;
        if (area == null) return;
        var local = area.ScreenToLocal(e.Position);
        var r = area.Rect;
        int axis = Axis;
        float len = axis == 0 ? r.Width : r.Height;
        // An area without length would divide by zero.
        if (len <= 0) return;
        // In an area from -100 to 100, a local position of 50 gives 150 / 200 = 0.75.
        float t = axis == 0 ? (local.X - r.XMin) / len : (local.Y - r.YMin) / len;
        t = Mathf.Clamp01(t);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        base.OnPointerDown(e);
        // The value jumps to the pressed point before any drag begins.
        if (IsInteractable()) UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;
}
