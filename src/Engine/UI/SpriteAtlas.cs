using System.Numerics;

namespace Menagerie.Engine.UI;

/// <summary>
/// Textures that procedural sprites are painted into, packed in shelves with a transparent gap so
/// bilinear sampling never bleeds between neighbours. Sprites are found again by name. When a page is
/// full the atlas opens another of the same size, so adding art never fails for want of room; each
/// sprite knows its own page. Painted sprites never change, so one atlas may serve several hosts; adding
/// is serialised for hosts that run side by side.
/// </summary>
public sealed class SpriteAtlas
{
    private const int Gap = 2;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _pages = new();
    private readonly int _size;
    private readonly string _name;
    private int _x = Gap, _y = Gap, _shelf;
    private readonly Lock _lock = new();

    public SpriteAtlas(int size = 1024, string name = "Interface Atlas")
    {
        _size = size;
        _name = name;
        OpenPage();
    }

    /// <summary>The page sprites are being painted into now (the first one until it fills up).</summary>
    public Texture2D Texture => _pages[^1];

    /// <summary>Every page, oldest first.</summary>
    public IReadOnlyList<Texture2D> Pages => _pages;

    public int Count
    {
        get { lock (_lock) return _sprites.Count; }
    }

    public bool TryGet(string name, out Sprite sprite)
    {
        lock (_lock) return _sprites.TryGetValue(name, out sprite!);
    }

    private void OpenPage()
    {
        var page = new Texture2D(_size, _size, _pages.Count == 0 ? _name : $"{_name} {_pages.Count + 1}");
        page.Fill(Color.Clear);
        _pages.Add(page);
        _x = Gap;
        _y = Gap;
        _shelf = 0;
    }

    /// <summary>
    /// Paints a sprite of <paramref name="width"/> × <paramref name="height"/> pixels: <paramref name="paint"/>
    /// gets pixel-centre coordinates (origin bottom-left, in pixels) and returns the colour (premultiplied
    /// nowhere: straight alpha). Border is left, bottom, right, top in pixels for nine-slicing.
    /// </summary>
    /// <exception cref="ArgumentException">When the sprite is larger than a page.</exception>
    public Sprite Add(string name, int width, int height, Func<Vector2, Color> paint, Vector4 border = default)
    {
        lock (_lock) return AddLocked(name, width, height, paint, border);
    }

    private Sprite AddLocked(string name, int width, int height, Func<Vector2, Color> paint, Vector4 border)
    {
        if (_sprites.TryGetValue(name, out var existing)) return existing;
        if (width + 2 * Gap > _size || height + 2 * Gap > _size)
            throw new ArgumentException($"sprite '{name}' ({width}×{height}) does not fit the atlas");
        if (_x + width + Gap > _size)
        {
            _x = Gap;
            _y += _shelf + Gap;
            _shelf = 0;
        }
        if (_y + height + Gap > _size) OpenPage();
        var page = Texture;
        var px = page.Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[(_y + y) * _size + _x + x] = paint(new Vector2(x + 0.5f, y + 0.5f));
        var sprite = new Sprite(page, new Rect(_x, _y, width, height), new Vector2(0.5f), 1f, border, name);
        _sprites[name] = sprite;
        _x += width + Gap;
        _shelf = Math.Max(_shelf, height);
        page.Apply();
        return sprite;
    }
}

/// <summary>
/// The interface's procedural sprites in the house look: rounded panels with a soft shadow, friendly
/// buttons with a lip that the face sinks onto when pressed, circles, pills, stars and a few icons.
/// They are white and grey so an image's colour tints them; shadows stay dark.
/// </summary>
public static class UiSprites
{
    private static readonly Lazy<SpriteAtlas> s_Atlas = new(() => new SpriteAtlas());

    public static SpriteAtlas Atlas => s_Atlas.Value;

    /// <summary>Coverage of a signed distance (negative inside) with a one-pixel soft edge.</summary>
    public static float Coverage(float distance) => Mathf.Clamp01(0.5f - distance);

    /// <summary>Signed distance to a rounded rectangle centred at <paramref name="c"/> with half size <paramref name="half"/>.</summary>
    public static float RoundedBox(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static Color Over(Color top, Color under)
    {
        float a = top.A + under.A * (1 - top.A);
        if (a <= 1e-5f) return Color.Clear;
        return new Color(
            (top.R * top.A + under.R * under.A * (1 - top.A)) / a,
            (top.G * top.A + under.G * under.A * (1 - top.A)) / a,
            (top.B * top.A + under.B * under.A * (1 - top.A)) / a, a);
    }

    /// <summary>A rounded panel: white face, a grey border of <paramref name="border"/> pixels, a soft shadow below.</summary>
    public static Sprite Panel(int radius = 32, int border = 0, int shadow = 10)
    {
        string name = $"panel-{radius}-{border}-{shadow}";
        if (Atlas.TryGet(name, out var s)) return s;
        int pad = shadow + 2;
        int size = radius * 2 + 8 + pad * 2;
        var c = new Vector2(size / 2f, size / 2f + shadow / 3f);
        var half = new Vector2(radius + 4);
        return Atlas.Add(name, size, size, p =>
        {
            float d = RoundedBox(p, c, half, radius);
            float sd = RoundedBox(p, c - new Vector2(0, shadow * 0.6f), half, radius);
            var shadowC = new Color(0, 0, 0, shadow > 0 ? 0.28f * Mathf.Clamp01(1f - (sd + shadow) / (shadow * 2f)) * Mathf.Clamp01(-sd / shadow + 1f) : 0f);
            var faceColor = border > 0 && d > -border ? new Color(0.82f, 0.82f, 0.86f) : Color.White;
            var face = faceColor.WithAlpha(Coverage(d));
            return Over(face, shadowC);
        }, new Vector4(radius + pad, radius + pad + shadow / 3 + 1, radius + pad, radius + pad));
    }

    /// <summary>A button face on a darker lip; <paramref name="pressed"/> lowers the face onto the lip.</summary>
    public static Sprite Button(bool pressed, int radius = 30, int lip = 12)
    {
        string name = $"button-{(pressed ? "down" : "up")}-{radius}-{lip}";
        if (Atlas.TryGet(name, out var s)) return s;
        int w = radius * 2 + 8, h = radius * 2 + 8 + lip;
        int sink = pressed ? lip - 3 : 0;
        var half = new Vector2(radius + 2, radius + 2);
        var lipCentre = new Vector2(w / 2f, radius + 3);
        var faceCentre = new Vector2(w / 2f, radius + 3 + lip - sink);
        return Atlas.Add(name, w, h, p =>
        {
            float dl = RoundedBox(p, lipCentre, half, radius);
            float df = RoundedBox(p, faceCentre, half, radius);
            // A light band at the top of the face for a soft bevel.
            float shine = Mathf.Clamp01((p.Y - (faceCentre.Y + radius * 0.2f)) / radius) * 0.06f;
            var lipC = new Color(0.68f, 0.68f, 0.72f, Coverage(dl));
            var faceC = new Color(1f, 1f, 1f, Coverage(df));
            var top = Over(new Color(1, 1, 1, shine * faceC.A), faceC);
            return Over(top, lipC);
        }, new Vector4(radius + 4, radius + 4 + lip, radius + 4, radius + 4));
    }

    public static Sprite Circle(int radius = 32)
    {
        string name = $"circle-{radius}";
        if (Atlas.TryGet(name, out var s)) return s;
        int size = radius * 2 + 2;
        var c = new Vector2(size / 2f);
        return Atlas.Add(name, size, size, p => Color.White.WithAlpha(Coverage((p - c).Length() - radius)));
    }

    /// <summary>A capsule, sliced so it stretches horizontally with round ends.</summary>
    public static Sprite Pill(int radius = 24)
    {
        string name = $"pill-{radius}";
        if (Atlas.TryGet(name, out var s)) return s;
        int h = radius * 2 + 2, w = h + 8;
        var c = new Vector2(w / 2f, h / 2f);
        return Atlas.Add(name, w, h, p => Color.White.WithAlpha(Coverage(RoundedBox(p, c, new Vector2(w / 2f - 1, radius), radius))),
            new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    }

    public static Sprite Star(int radius = 40, int points = 5, float innerRatio = 0.48f)
    {
        string name = $"star-{radius}-{points}";
        if (Atlas.TryGet(name, out var s)) return s;
        int size = radius * 2 + 4;
        var c = new Vector2(size / 2f);
        var poly = new Vector2[points * 2];
        for (int i = 0; i < poly.Length; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? radius : radius * innerRatio;
            poly[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Atlas.Add(name, size, size, p => Color.White.WithAlpha(Coverage(PolygonDistance(p, poly))));
    }

    /// <summary>A check mark, a cross, a plus, an arrow pointing right, or a coin, as white strokes.</summary>
    public static Sprite Icon(string kind, int size = 64)
    {
        string name = $"icon-{kind}-{size}";
        if (Atlas.TryGet(name, out var s)) return s;
        float k = size / 64f, w = 6f * k;
        Func<Vector2, float> dist = kind switch
        {
            "check" => p => MathF.Min(Segment(p, new Vector2(14, 34) * k, new Vector2(27, 20) * k), Segment(p, new Vector2(27, 20) * k, new Vector2(51, 46) * k)) - w,
            "cross" => p => MathF.Min(Segment(p, new Vector2(16, 16) * k, new Vector2(48, 48) * k), Segment(p, new Vector2(16, 48) * k, new Vector2(48, 16) * k)) - w,
            "plus" => p => MathF.Min(Segment(p, new Vector2(32, 12) * k, new Vector2(32, 52) * k), Segment(p, new Vector2(12, 32) * k, new Vector2(52, 32) * k)) - w,
            "arrow" => p => MathF.Min(Segment(p, new Vector2(12, 32) * k, new Vector2(50, 32) * k),
                MathF.Min(Segment(p, new Vector2(50, 32) * k, new Vector2(34, 48) * k), Segment(p, new Vector2(50, 32) * k, new Vector2(34, 16) * k))) - w,
            "coin" => p => MathF.Abs((p - new Vector2(32, 32) * k).Length() - 22 * k) - w * 0.8f,
            _ => throw new ArgumentException($"unknown icon '{kind}'", nameof(kind)),
        };
        return Atlas.Add(name, size, size, p => Color.White.WithAlpha(Coverage(dist(p))));
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length();
    }

    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }
}
