/*
 * Draws the tutorial guide's portrait and a small arrow from formulas, pixel by pixel. The shape
 * helpers return a signed distance in pixels, negative inside the shape; Cov turns that into an
 * opacity and Over blends the resulting colour onto what is already painted. Each sprite getter
 * passes Atlas.Add a name, a size and a function from pixel position to colour, and both share one
 * atlas created on first use.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

namespace qim.game.tutorial;

/// <summary>
/// The tutorial guide, Captain Pip: a round mint alien zookeeper with big eyes, rosy cheeks, a star on an
/// antenna and a keeper's cap, painted into a small atlas of its own.
/// </summary>
public static class GuideArt
{
    private static SpriteAtlas? s_Atlas;
    private static SpriteAtlas Atlas => s_Atlas ??= new SpriteAtlas(512, "Tutorial Guide");

    /// <summary>
    /// Gives a one-pixel soft edge: distance -0.5 or less is fully opaque, 0 is half, 0.5 or more
    /// is clear.
    /// </summary>
    private static float Cov(float d) => Mathf.Clamp01(0.5f - d);

    private static Color Over(Color top, Color bottom)
    {
        float a = top.A + bottom.A * (1 - top.A);
        // Two clear layers give a total alpha of 0, which the division below could not take.
        if (a <= 0f) return Color.Clear;
        return new Color((top.R * top.A + bottom.R * bottom.A * (1 - top.A)) / a, (top.G * top.A + bottom.G * bottom.A * (1 - top.A)) / a,
            (top.B * top.A + bottom.B * bottom.A * (1 - top.A)) / a, a);
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        // Scaling by the smaller radius makes this exact only for circles. On a long ellipse the
        // edge is softer at the far ends: with radii 72 and 11 the distance there grows by only
        // about 0.15 per pixel.
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    private static float Star(Vector2 p, Vector2 c, float outer, float inner)
    {
        var d = p - c;
        // Subtracting a quarter turn makes angle 0 point up, so one tip stands upright.
        float a = MathF.Atan2(d.Y, d.X) - MathF.PI / 2;
        float seg = MathF.PI / 5;
        // Folds the angle into five equal sectors: t is 1 at a tip and 0 midway between two. The
        // remainder keeps the sign of a negative angle, hence the added sector and second
        // remainder.
        float t = MathF.Abs(((a % (2 * seg)) + 2 * seg) % (2 * seg) - seg) / seg;
        return d.Length() - (inner + (outer - inner) * MathF.Pow(t, 1.6f));
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // Clamping keeps the nearest point between the two ends, which rounds them off. The ends
        // must differ, or this divides zero by zero.
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length() - r;
    }

    private static readonly Color Skin = Color.Hex("#7FE0B0");
    private static readonly Color SkinDark = Color.Hex("#4FB98A");
    private static readonly Color Outline = Color.Hex("#3B3355");
    private static readonly Color Cap = Color.Hex("#9B7BFF");
    private static readonly Color CapDark = Color.Hex("#7A5BE0");
    private static readonly Color Cheek = Color.Hex("#FF9FBF");
    private static readonly Color StarGold = Color.Hex("#FFC93C");

    /// <summary>The guide's portrait, 192 × 192, origin bottom-left.</summary>
    public static Sprite Portrait => Atlas.Add("guide-portrait", 192, 192, p =>
    {
        var head = new Vector2(96, 80);
        // Layers are painted from back to front, so the order of the steps below decides what
        // covers what.
        var col = Color.Clear;
        // Antenna with its star.
        col = Over(Outline.WithAlpha(Cov(Segment(p, new Vector2(118, 130), new Vector2(134, 166), 4f))), col);
        col = Over(Outline.WithAlpha(Cov(Star(p, new Vector2(136, 170), 19, 9))), col);
        col = Over(StarGold.WithAlpha(Cov(Star(p, new Vector2(136, 170), 15, 7))), col);
        // Ears.
        foreach (float s in new[] { -1f, 1f })
        {
            var ear = new Vector2(96 + s * 66, 92);
            col = Over(Outline.WithAlpha(Cov(Ellipse(p, ear, new Vector2(17, 23)))), col);
            col = Over(SkinDark.WithAlpha(Cov(Ellipse(p, ear, new Vector2(13, 19)))), col);
        }
        // Head with a soft shade on its lower half.
        col = Over(Outline.WithAlpha(Cov(Circle(p, head, 66))), col);
        // No shade from y = 110 upwards, rising to a 35% mix of the dark skin at y = 20.
        float shade = Mathf.Clamp01((head.Y + 30 - p.Y) / 90f) * 0.35f;
        col = Over(Color.Lerp(Skin, SkinDark, shade).WithAlpha(Cov(Circle(p, head, 61))), col);
        col = Over(Color.White.WithAlpha(0.35f * Cov(Ellipse(p, new Vector2(70, 118), new Vector2(18, 10)))), col);
        // Keeper's cap with its brim.
        float capBody = MathF.Max(Circle(p, head + new Vector2(0, 6), 63), head.Y + 44 - p.Y);
        // The cap is the part of a circle above y = 124; taking 4 off the distance grows it by 4
        // pixels for the outline.
        col = Over(Outline.WithAlpha(Cov(capBody - 4)), col);
        col = Over(Cap.WithAlpha(Cov(capBody)), col);
        col = Over(Outline.WithAlpha(Cov(Ellipse(p, new Vector2(96, 126), new Vector2(72, 11)))), col);
        col = Over(CapDark.WithAlpha(Cov(Ellipse(p, new Vector2(96, 126), new Vector2(68, 7)))), col);
        col = Over(StarGold.WithAlpha(Cov(Star(p, new Vector2(96, 140), 10, 4.5f))), col);
        // Eyes with shines.
        foreach (float s in new[] { -1f, 1f })
        {
            var eye = new Vector2(96 + s * 24, 88);
            col = Over(Outline.WithAlpha(Cov(Ellipse(p, eye, new Vector2(14, 17)))), col);
            // The shine offsets are not mirrored with s, so both eyes catch the light on the same
            // side.
            col = Over(Color.White.WithAlpha(Cov(Circle(p, eye + new Vector2(-4, 6), 5))), col);
            col = Over(Color.White.WithAlpha(0.8f * Cov(Circle(p, eye + new Vector2(5, -6), 2.5f))), col);
            col = Over(Cheek.WithAlpha(0.85f * Cov(Ellipse(p, new Vector2(96 + s * 44, 66), new Vector2(11, 7)))), col);
        }
        // Smile: the lower half of a ring.
        float ring = MathF.Abs(Circle(p, new Vector2(96, 70), 16)) - 3.2f;
        col = Over(Outline.WithAlpha(p.Y < 68 ? Cov(ring) : 0f), col);
        return col;
    });

    /// <summary>A small downward arrow: "tap to go on".</summary>
    public static Sprite Arrow => Atlas.Add("guide-arrow", 56, 40, p =>
    {
        // A rounded triangle pointing down.
        float d = MathF.Max((MathF.Abs(p.X - 28) - (p.Y - 4) * 0.8f) * 0.78f, p.Y - 36);
        // Taking 2 off the distance moves each edge out by 2 pixels, so the top edge lies at y =
        // 38.
        return Color.White.WithAlpha(Cov(d - 2));
    });
}
