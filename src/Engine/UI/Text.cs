/*
 * Holds a label's text and style and computes its laid-out lines and preferred size on demand.
 * Setters go through Changed, which drops the cached results and marks the layout dirty; the next
 * read measures again through TextLayout with the current font metrics. GetLayout serves the real
 * rectangle, with a search for the largest fitting size when best fit is on, while the preferred
 * sizes use the plain font size. LineOrigin then places each line of a result.
 */
using System.Numerics;

namespace Menagerie.Engine.UI;

public enum FontStyle { Normal = 0, Bold = 1 }

/// <summary>
/// A label: text (rich text by default), font size in canvas units, colour, alignment, wrapping and
/// overflow, best fit between a minimum and maximum size, and line spacing. Measures itself through
/// <see cref="FontMetrics.Current"/> for layout (its preferred size).
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private int _fontSize = 40;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private float _lineSpacing = 1f;
    private bool _rich = true;
    private FontStyle _style;

    private TextLayoutResult? _cache;
    /// <summary>
    /// Holds the box and the metrics as well as the label's settings, because those two can change
    /// without a call to Changed.
    /// </summary>
    private (string text, int size, Vector2 box, TextAnchor a, HorizontalWrapMode h, VerticalWrapMode v, bool fit, int min, int max, float ls, bool rich, FontStyle st, IFontMetrics m) _cacheKey;

    public Text() => RaycastTarget = false;

    /// <summary>
    /// Null is stored as an empty string. Setting the same text again returns early and so costs no
    /// new layout.
    /// </summary>
    public string Value { get => _text; set { value ??= ""; if (_text == value) return; _text = value; Changed(); } }
    public string text { get => Value; set => Value = value; }
    public int FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(1, value); Changed(); } }
    public int fontSize { get => FontSize; set => FontSize = value; }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Changed(); } }
    public TextAnchor alignment { get => Alignment; set => Alignment = value; }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { _hOverflow = value; Changed(); } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { _vOverflow = value; Changed(); } }
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; Changed(); } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = Math.Max(1, value); Changed(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); Changed(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }
    public bool SupportRichText { get => _rich; set { _rich = value; Changed(); } }
    public FontStyle FontStyle { get => _style; set { _style = value; Changed(); } }

    /// <summary>Name of the font the backend should use; null for the interface font.</summary>
    public string? FontName { get; set; }

    // Layout reads the preferred size several times per pass; measure once per change.
    private float _prefWidth = -1, _prefHeight = -1, _prefHeightForWidth;
    /// <summary>
    /// The metrics each size was measured with; a different current object forces a new
    /// measurement.
    /// </summary>
    private IFontMetrics? _prefWidthMetrics, _prefHeightMetrics;

    private void Changed()
    {
        _cache = null;
        // Negative means not measured, as a measured size is not below zero.
        _prefWidth = _prefHeight = -1;
        SetLayoutDirty();
    }

    /// <summary>
    /// Without wrapToBox both directions overflow, so the box does not limit the text.
    /// </summary>
    private TextSettings Settings(float size, Vector2 box, bool wrapToBox) => new(
        size, box.X, box.Y, _alignment,
        wrapToBox ? _hOverflow : HorizontalWrapMode.Overflow,
        wrapToBox ? _vOverflow : VerticalWrapMode.Overflow,
        _lineSpacing, _style == FontStyle.Bold, _rich);

    /// <summary>The text laid out in this object's rectangle (cached until something changes).</summary>
    public TextLayoutResult GetLayout()
    {
        // Without a RectTransform the box is empty.
        var box = Transform is RectTransform rt ? rt.Size : Vector2.Zero;
        var metrics = FontMetrics.Current;
        var key = (_text, _fontSize, box, _alignment, _hOverflow, _vOverflow, _bestFit, _minSize, _maxSize, _lineSpacing, _rich, _style, metrics);
        if (_cache != null && _cacheKey == key) return _cache;
        _cacheKey = key;
        return _cache = _bestFit ? BestFit(box, metrics) : TextLayout.Layout(_text, Settings(_fontSize, box, true), metrics);
    }

    private TextLayoutResult BestFit(Vector2 box, IFontMetrics metrics)
    {
        int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize);
        TextLayoutResult? best = null;
        // Binary search for the largest size that fits, assuming that every size below a fitting
        // one fits too. For 10 to 40 it tries 25 first, then 33 if that fits or 17 if not, and
        // needs at most five layouts.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            // Vertical overflow keeps lines from being cut to the box, so the full height is
            // compared below.
            var r = TextLayout.Layout(_text, Settings(mid, box, true) with { Vertical = VerticalWrapMode.Overflow }, metrics);
            // Half a unit of slack absorbs rounding. Width is tested only when lines do not wrap;
            // with wrapping, a size that had to break words is rejected instead.
            bool fits = r.Size.Y <= box.Y + 0.5f && (_hOverflow == HorizontalWrapMode.Wrap || r.Size.X <= box.X + 0.5f) && !r.BrokeWords;
            if (fits) { best = r; lo = mid + 1; }
            else hi = mid - 1;
        }
        // If no size fits, the smaller bound is used.
        int size = best?.FontSize is float f ? (int)f : Math.Min(_minSize, _maxSize);
        // Laid out once more with the label's own vertical mode, which the search had replaced.
        return TextLayout.Layout(_text, Settings(size, box, true), metrics);
    }

    /// <summary>Width of the text on one line per paragraph.</summary>
    public override float PreferredWidth
    {
        get
        {
            var metrics = FontMetrics.Current;
            if (_prefWidth < 0 || _prefWidthMetrics != metrics)
            {
                _prefWidth = TextLayout.Layout(_text, Settings(_fontSize, Vector2.Zero, false), metrics).Size.X;
                _prefWidthMetrics = metrics;
            }
            return _prefWidth;
        }
    }

    /// <summary>Height of the text wrapped to the current width.</summary>
    public override float PreferredHeight
    {
        get
        {
            var metrics = FontMetrics.Current;
            float width = Transform is RectTransform rt ? rt.Size.X : 0;
            if (_prefHeight < 0 || _prefHeightMetrics != metrics || _prefHeightForWidth != width)
            {
                // The height of 0 is no limit because vertical overflow is on. The width is part
                // of the cache check, since a narrower rectangle can wrap into more lines.
                var s = Settings(_fontSize, new Vector2(width, 0), true) with { Vertical = VerticalWrapMode.Overflow };
                _prefHeight = TextLayout.Layout(_text, s, metrics).Size.Y;
                _prefHeightMetrics = metrics;
                _prefHeightForWidth = width;
            }
            return _prefHeight;
        }
    }

    public float preferredWidth => PreferredWidth;
    public float preferredHeight => PreferredHeight;

    /// <summary>Top-left of a line's box relative to the rectangle's top-left (x right, y down), after alignment.</summary>
    public static Vector2 LineOrigin(TextLayoutResult layout, TextLine line, Vector2 box, TextAnchor alignment)
    {
        int a = (int)alignment;
        // Reads the anchor as row times 3 plus column. Value 5 gives column 2 and row 1, so hx is
        // 1 (right edge) and vy is 0.5 (middle).
        float hx = (a % 3) * 0.5f, vy = (a / 3) * 0.5f;
        float blockHeight = 0;
        if (layout.Lines.Count > 0)
        {
            var last = layout.Lines[^1];
            // The bottom of the last line is the height of the whole block; without lines it stays
            // 0.
            blockHeight = last.Top + last.Height;
        }
        // Negative when the text is taller than the box: a block of 140 in a box of 100 at vy 0.5
        // starts at -20 and sticks out equally at both ends.
        float y = (box.Y - blockHeight) * vy;
        // Uses the line's own width, so each line is aligned by itself, while the vertical offset
        // is shared by the block.
        float x = (box.X - line.Width) * hx;
        return new Vector2(x, y + line.Top);
    }
}
