using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// The shell's look: its palette and the painted sprites of the currencies, the gear and the sparkles,
/// registered under the resource paths the currency table names.
/// </summary>
public static class ShellArt
{
    public static readonly Color Ink = Color.Hex("#3B3355");
    public static readonly Color Paper = Color.Hex("#FFF8EE");
    public static readonly Color PaperDark = Color.Hex("#F1E6D6");
    public static readonly Color Pink = Color.Hex("#FF7FA8");
    public static readonly Color Sky = Color.Hex("#5DB8F5");
    public static readonly Color Mint = Color.Hex("#5FCB7A");
    public static readonly Color Sun = Color.Hex("#FFB53D");
    public static readonly Color Violet = Color.Hex("#9B7BFF");
    public static readonly Color Night = Color.Hex("#1B1F45");
    public static readonly Color Dim = new(0.08f, 0.06f, 0.18f, 0.62f);

    private static float Cov(float d) => Mathf.Clamp01(0.5f - d);

    private static Color Over(Color top, Color bottom)
    {
        float a = top.A + bottom.A * (1 - top.A);
        if (a <= 0f) return Color.Clear;
        return new Color((top.R * top.A + bottom.R * bottom.A * (1 - top.A)) / a, (top.G * top.A + bottom.G * bottom.A * (1 - top.A)) / a,
            (top.B * top.A + bottom.B * bottom.A * (1 - top.A)) / a, a);
    }

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float StarDistance(Vector2 p, Vector2 c, float outer, float inner, int points, float rotation = 0f)
    {
        // Distance to a star by its polar outline (good enough for anti-aliased edges at icon sizes).
        var d = p - c;
        float a = MathF.Atan2(d.Y, d.X) - rotation - MathF.PI / 2;
        float seg = MathF.PI / points;
        float t = MathF.Abs(((a % (2 * seg)) + 2 * seg) % (2 * seg) - seg) / seg;
        float edge = inner + (outer - inner) * MathF.Pow(t, 1.6f);
        return d.Length() - edge;
    }

    /// <summary>A gold coin with a rim, a shine and a star.</summary>
    public static Sprite Coin => UiSprites.Atlas.Add("shell-coin", 96, 96, p =>
    {
        var c = new Vector2(48, 48);
        float d = (p - c).Length();
        var rim = Color.Hex("#D98E04").WithAlpha(Cov(d - 44));
        var face = Color.Hex("#FFC93C").WithAlpha(Cov(d - 37));
        var shine = Color.Hex("#FFE792").WithAlpha(Cov(MathF.Abs((p - c - new Vector2(-4, 4)).Length() - 30) - 3) * (p.Y > 52 && p.X < 52 ? 0.9f : 0f));
        var star = Color.Hex("#E9A210").WithAlpha(Cov(StarDistance(p, c, 22, 10, 5)));
        return Over(shine, Over(star, Over(face, rim)));
    });

    /// <summary>A pink ticket with notched ends and a dashed tear line.</summary>
    public static Sprite Ticket => UiSprites.Atlas.Add("shell-ticket", 96, 96, p =>
    {
        var c = new Vector2(48, 48);
        float body = Box(p, c, new Vector2(44, 30), 8);
        float notch = MathF.Min((p - new Vector2(4, 48)).Length(), (p - new Vector2(92, 48)).Length()) - 10;
        float d = MathF.Max(body, -notch);
        var edge = Color.Hex("#D94C7E").WithAlpha(Cov(d));
        var face = Color.Hex("#FF7FA8").WithAlpha(Cov(d + 4));
        bool dash = MathF.Abs(p.X - 66) < 1.6f && ((int)(p.Y / 6) % 2 == 0) && MathF.Abs(p.Y - 48) < 24;
        var line = new Color(1, 1, 1, dash ? 0.85f : 0f);
        var star = new Color(1, 1, 1, Cov(StarDistance(p, new Vector2(38, 48), 15, 7, 5)));
        return Over(star, Over(line, Over(face, edge)));
    });

    /// <summary>A violet four-pointed sparkle with a small companion.</summary>
    public static Sprite Stardust => UiSprites.Atlas.Add("shell-stardust", 96, 96, p =>
    {
        var big = Cov(StarDistance(p, new Vector2(44, 44), 40, 14, 4));
        var rim = Color.Hex("#6B4BE0").WithAlpha(big);
        var face = Color.Hex("#B69BFF").WithAlpha(Cov(StarDistance(p, new Vector2(44, 44), 34, 10, 4)));
        var core = Color.Hex("#F1EAFF").WithAlpha(Cov((p - new Vector2(44, 44)).Length() - 7));
        var small = Color.Hex("#D9CCFF").WithAlpha(Cov(StarDistance(p, new Vector2(80, 80), 13, 5, 4)));
        return Over(small, Over(core, Over(face, rim)));
    });

    /// <summary>A white gear (tinted by the image colour).</summary>
    public static Sprite Gear => UiSprites.Atlas.Add("shell-gear", 72, 72, p =>
    {
        var c = new Vector2(36, 36);
        var d = p - c;
        float a = MathF.Atan2(d.Y, d.X);
        float teeth = MathF.Cos(a * 8) > 0.1f ? 30f : 23f;
        float outer = d.Length() - teeth;
        float hole = 9 - d.Length();
        return Color.White.WithAlpha(Cov(MathF.Max(outer, hole)));
    });

    /// <summary>A white speech-bubble "i" for notices.</summary>
    public static Sprite InfoIcon => UiSprites.Atlas.Add("shell-info", 72, 72, p =>
    {
        float dot = (p - new Vector2(36, 52)).Length() - 6;
        float stem = Box(p, new Vector2(36, 28), new Vector2(5, 15), 4);
        return Color.White.WithAlpha(Cov(MathF.Min(dot, stem)));
    });

    /// <summary>A white triangle pointing right (play).</summary>
    public static Sprite Play => UiSprites.Atlas.Add("shell-play", 64, 64, p =>
    {
        // Three half-planes of a triangle.
        float d1 = 16 - p.X;
        float d2 = Vector2.Dot(p - new Vector2(52, 32), Vector2.Normalize(new Vector2(0.6f, 1f)));
        float d3 = Vector2.Dot(p - new Vector2(52, 32), Vector2.Normalize(new Vector2(0.6f, -1f)));
        return Color.White.WithAlpha(Cov(MathF.Max(d1, MathF.Max(d2, d3))));
    });

    /// <summary>A soft round glow (ripples, halos).</summary>
    public static Sprite Ring => UiSprites.Atlas.Add("shell-ring", 96, 96, p =>
    {
        float d = MathF.Abs((p - new Vector2(48, 48)).Length() - 38) - 5;
        return Color.White.WithAlpha(Cov(d));
    });

    /// <summary>A vertical gradient from one colour to another, stretched over whatever it fills.</summary>
    /// <remarks>Sliced with fixed side columns, so stretching never samples the atlas gap at the edges.</remarks>
    public static Sprite Gradient(string name, Color bottom, Color top) => UiSprites.Atlas.Add("shell-gradient-" + name, 12, 128, p =>
        Color.Lerp(bottom, top, p.Y / 128f), new Vector4(4, 0, 4, 0));

    public static Sprite CurrencyIcon(Currency c)
    {
        string path = c switch
        {
            Currency.COINS => CurrenciesIcon.Coin,
            Currency.TICKET => CurrenciesIcon.Ticket,
            _ => CurrenciesIcon.Stardust,
        };
        if (Resources.Load<Sprite>(path) is { } s) return s;
        return c switch
        {
            Currency.COINS => Coin,
            Currency.TICKET => Ticket,
            _ => Stardust,
        };
    }

    /// <summary>Registers the currency pictures under the paths of the currency table, when nothing else serves them.</summary>
    public static void RegisterIcons()
    {
        var store = EngineContext.Current.Resources;
        // The art library, when installed, serves its own pictures under these paths; those win.
        if (store.Load(CurrenciesIcon.Coin, typeof(Sprite)) == null) store.Register(CurrenciesIcon.Coin, Coin);
        if (store.Load(CurrenciesIcon.Ticket, typeof(Sprite)) == null) store.Register(CurrenciesIcon.Ticket, Ticket);
        if (store.Load(CurrenciesIcon.Stardust, typeof(Sprite)) == null) store.Register(CurrenciesIcon.Stardust, Stardust);
    }
}
