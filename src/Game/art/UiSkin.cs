using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

namespace Menagerie.Art;

/// <summary>
/// The interface skin painted into the interface atlas: full-colour currency icons (coin, ticket,
/// stardust), star icons for happiness rows (full, half, empty), and the house panel, button, tab, badge
/// and bar sprites (white, so an image's colour tints them). Also the type scale the screens use.
/// </summary>
public static class UiSkin
{
    public const string CoinPath = "UI/Icons/Coin";
    public const string TicketPath = "UI/Icons/Ticket";
    public const string StardustPath = "UI/Icons/Stardust";
    public const string StarPath = "UI/Icons/Star";
    public const string StarHalfPath = "UI/Icons/StarHalf";
    public const string StarEmptyPath = "UI/Icons/StarEmpty";
    public const string PanelPath = "UI/Skin/Panel";
    public const string ButtonPath = "UI/Skin/Button";
    public const string ButtonPressedPath = "UI/Skin/ButtonPressed";
    public const string TabPath = "UI/Skin/Tab";
    public const string BadgePath = "UI/Skin/Badge";
    public const string BarPath = "UI/Skin/Bar";
    public const string BarFillPath = "UI/Skin/BarFill";

    /// <summary>Font sizes in reference pixels (the canvas scaler's 1080 × 1920): titles down to captions.</summary>
    public static class TypeScale
    {
        public const int Title = 72;
        public const int Heading = 56;
        public const int Body = 40;
        public const int Button = 44;
        public const int Number = 48;
        public const int Caption = 30;
    }

    public static IEnumerable<string> Paths => [CoinPath, TicketPath, StardustPath, StarPath, StarHalfPath, StarEmptyPath, PanelPath, ButtonPath, ButtonPressedPath, TabPath, BadgePath, BarPath, BarFillPath];

    public static Sprite? Get(string path) => path switch
    {
        CoinPath => Coin,
        TicketPath => Ticket,
        StardustPath => Stardust,
        StarPath => Star(1f),
        StarHalfPath => Star(0.5f),
        StarEmptyPath => Star(0f),
        PanelPath => UiSprites.Panel(),
        ButtonPath => UiSprites.Button(false),
        ButtonPressedPath => UiSprites.Button(true),
        TabPath => Tab,
        BadgePath => Badge,
        BarPath => Bar,
        BarFillPath => BarFill,
        _ => null,
    };

    private static readonly Dictionary<Sprite, Sprite> s_World = new();

    /// <summary>
    /// The same picture for use in the world: interface sprites count one pixel per unit, world sprites
    /// <paramref name="pixelsPerUnit"/> pixels per unit (shared per sprite).
    /// </summary>
    public static Sprite InWorld(Sprite interfaceSprite, float pixelsPerUnit = 100f)
    {
        lock (s_World)
        {
            if (s_World.TryGetValue(interfaceSprite, out var w) && MathF.Abs(w.PixelsPerUnit - pixelsPerUnit) < 1e-3f) return w;
            w = new Sprite(interfaceSprite.Texture, interfaceSprite.Rect, interfaceSprite.Pivot, pixelsPerUnit, default, interfaceSprite.Name + " (world)");
            s_World[interfaceSprite] = w;
            return w;
        }
    }

    private static float Cov(float d) => UiSprites.Coverage(d);
    private static Color Over(Color top, Color under)
    {
        float a = top.A + under.A * (1 - top.A);
        if (a <= 1e-5f) return Color.Clear;
        return new Color((top.R * top.A + under.R * under.A * (1 - top.A)) / a, (top.G * top.A + under.G * under.A * (1 - top.A)) / a, (top.B * top.A + under.B * under.A * (1 - top.A)) / a, a);
    }

    private static Sprite Cached(string name, int w, int h, Func<Vector2, Color> paint, Vector4 border = default)
    {
        lock (UiSprites.Atlas)
        {
            if (UiSprites.Atlas.TryGet(name, out var s)) return s;
            return UiSprites.Atlas.Add(name, w, h, paint, border);
        }
    }

    /// <summary>A gold coin with a rim and a star stamped on it.</summary>
    public static Sprite Coin => Cached("skin-coin", 96, 96, p =>
    {
        var c = new Vector2(48, 50);
        float d = (p - c).Length();
        var shadow = new Color(0.55f, 0.35f, 0.05f, Cov((p - new Vector2(48, 44)).Length() - 40));
        var rim = Palette.GoldDark.WithAlpha(Cov(d - 40));
        var face = Palette.Gold.WithAlpha(Cov(d - 33));
        float shine = Mathf.Clamp01(1f - (p - new Vector2(36, 64)).Length() / 22f) * 0.5f;
        var starC = Palette.GoldDark.WithAlpha(Cov(StarDistance(p - c, 18f, 8f)));
        var col = Over(starC, Over(new Color(1, 1, 1, shine * face.A), Over(face, Over(rim, shadow))));
        return col;
    });

    /// <summary>A pink ticket with notched ends and a dashed tear line.</summary>
    public static Sprite Ticket => Cached("skin-ticket", 112, 80, p =>
    {
        var c = new Vector2(56, 40);
        float body = UiSprites.RoundedBox(p, c, new Vector2(50, 30), 10);
        float notch = MathF.Min((p - new Vector2(6, 40)).Length(), (p - new Vector2(106, 40)).Length()) - 12;
        float d = MathF.Max(body, -notch);
        var baseC = Color.Hex("#FF7AA2").WithAlpha(Cov(d));
        var inner = Color.Hex("#FFC2D4").WithAlpha(Cov(MathF.Max(UiSprites.RoundedBox(p, c, new Vector2(40, 21), 6), -notch + 4)));
        bool dash = MathF.Abs(p.X - 78) < 2f && ((int)(p.Y / 6) % 2 == 0) && MathF.Abs(p.Y - 40) < 26;
        var col = Over(inner, baseC);
        if (dash && col.A > 0) col = Color.Hex("#FF7AA2");
        var starC = Color.White.WithAlpha(Cov(StarDistance(p - new Vector2(46, 40), 14f, 6f)) * baseC.A);
        return Over(starC, col);
    });

    /// <summary>A glowing violet four-pointed star with a small sparkle.</summary>
    public static Sprite Stardust => Cached("skin-stardust", 96, 96, p =>
    {
        var c = new Vector2(48, 48);
        var q = p - c;
        float ax = MathF.Abs(q.X) / 40f, ay = MathF.Abs(q.Y) / 40f;
        float shape = MathF.Sqrt(ax) + MathF.Sqrt(ay) - 1f; // a concave four-point star
        float glow = Mathf.Clamp01(1f - q.Length() / 46f) * 0.35f;
        var halo = Palette.Rare.WithAlpha(glow);
        var outer = Palette.Rare.WithAlpha(Cov(shape * 30f));
        var inner = Color.Hex("#F3E6FF").WithAlpha(Cov(shape * 30f + 6f));
        var spark = Color.White.WithAlpha(Cov((p - new Vector2(74, 74)).Length() - 6));
        return Over(spark, Over(inner, Over(outer, halo)));
    });

    /// <summary>A happiness star: gold where filled (by <paramref name="fill"/> from the left), pale where empty.</summary>
    public static Sprite Star(float fill) => Cached($"skin-star-{fill:0.0}", 80, 80, p =>
    {
        var c = new Vector2(40, 40);
        float d = StarDistance(p - c, 36f, 16f);
        float dIn = StarDistance(p - c, 29f, 12.5f);
        bool filled = p.X < 4 + 72 * fill;
        var edge = (filled ? Palette.GoldDark : Color.Hex("#C9C9D6")).WithAlpha(Cov(d));
        var face = (filled ? Palette.Gold : Color.Hex("#EDEDF4")).WithAlpha(Cov(dIn));
        return Over(face, edge);
    });

    /// <summary>A tab: a rounded top and a flat bottom, sliced.</summary>
    public static Sprite Tab => Cached("skin-tab", 96, 80, p =>
    {
        float d = UiSprites.RoundedBox(p, new Vector2(48, 30), new Vector2(46, 46), 26);
        return Color.White.WithAlpha(Cov(d) * (p.Y < 2 ? 1 : 1));
    }, new Vector4(30, 8, 30, 30));

    /// <summary>A round notification badge with a white ring.</summary>
    public static Sprite Badge => Cached("skin-badge", 64, 64, p =>
    {
        float d = (p - new Vector2(32, 32)).Length();
        var ring = Color.White.WithAlpha(Cov(d - 29));
        var face = Palette.Danger.WithAlpha(Cov(d - 24));
        return Over(face, ring);
    });

    /// <summary>The frame of a progress bar: a dark capsule with an inner shadow, sliced.</summary>
    public static Sprite Bar => Cached("skin-bar", 72, 40, p =>
    {
        float d = UiSprites.RoundedBox(p, new Vector2(36, 20), new Vector2(35, 19), 19);
        float inner = UiSprites.RoundedBox(p, new Vector2(36, 21), new Vector2(31, 15), 15);
        var frame = new Color(0.16f, 0.18f, 0.33f, Cov(d) * 0.85f);
        var well = new Color(0.1f, 0.11f, 0.22f, Cov(inner));
        return Over(well, frame);
    }, new Vector4(20, 19, 20, 19));

    /// <summary>The fill of a progress bar: a white capsule with a light top band, sliced.</summary>
    public static Sprite BarFill => Cached("skin-barfill", 64, 32, p =>
    {
        float d = UiSprites.RoundedBox(p, new Vector2(32, 16), new Vector2(31, 15), 15);
        float band = p.Y > 20 && p.Y < 26 ? 0.35f : 0f;
        return Over(new Color(1, 1, 1, band * Cov(d)), new Color(0.92f, 0.92f, 0.95f, Cov(d)));
    }, new Vector4(16, 15, 16, 15));

    /// <summary>A rarity tag: a pill in the rarity's accent with one to three white stars.</summary>
    public static Sprite RarityTag(int rarity) => Cached($"skin-rarity-{rarity}", 160, 56, p =>
    {
        var accent = Palette.Rarity(rarity);
        float d = UiSprites.RoundedBox(p, new Vector2(80, 28), new Vector2(78, 26), 26);
        var edge = Palette.Darker(accent, 0.25f).WithAlpha(Cov(d));
        var face = accent.WithAlpha(Cov(d + 4));
        var col = Over(face, edge);
        int stars = rarity + 1;
        for (int i = 0; i < stars; i++)
        {
            float x = 80 + (i - (stars - 1) / 2f) * 40f;
            var s = Color.White.WithAlpha(Cov(StarDistance(p - new Vector2(x, 28), 16f, 7f)));
            col = Over(s, col);
        }
        return col;
    });

    /// <summary>Signed distance to a five-pointed star (point up) with outer and inner radii.</summary>
    private static float StarDistance(Vector2 q, float outer, float inner)
    {
        // Fold into one wedge of the star and measure to its edge segment.
        float ang = MathF.Atan2(q.X, q.Y);
        float wedge = MathF.PI * 2f / 5f;
        ang = ((ang % wedge) + wedge) % wedge;
        if (ang > wedge / 2f) ang = wedge - ang;
        float r = q.Length();
        var p = new Vector2(MathF.Sin(ang) * r, MathF.Cos(ang) * r);
        var a = new Vector2(0, outer);
        var b = new Vector2(MathF.Sin(wedge / 2f) * inner, MathF.Cos(wedge / 2f) * inner);
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        float dist = (pa - ba * h).Length();
        // Inside when on the centre's side of the edge.
        float cross = ba.X * pa.Y - ba.Y * pa.X;
        return cross < 0 ? -dist : dist;
    }
}
