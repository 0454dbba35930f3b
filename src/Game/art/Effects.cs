using System.Numerics;
using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>The particle looks: a puff of dust when something lands, sparkles for rarity and bonuses, sparks for a rescue.</summary>
public static class Effects
{
    private static Texture2D? s_Star;

    /// <summary>A soft four-pointed star for sparkles.</summary>
    public static Texture2D StarTexture => s_Star ??= Texture2D.Paint(32, 32, p =>
    {
        var d = (p - new Vector2(0.5f)) * 2f;
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y);
        float star = MathF.Max(0f, 1f - (MathF.Sqrt(ax) + MathF.Sqrt(ay)) * 0.85f);
        float core = MathF.Max(0f, 1f - d.Length() * 2.2f);
        float a = Mathf.Clamp01(star * 2.2f + core);
        return new Color(1, 1, 1, a);
    }, "Sparkle");

    /// <summary>A one-shot puff of pale dust (the tile spawn, an animal landing).</summary>
    public static void SetupDust(ParticleSystem ps)
    {
        ps.Loop = false;
        ps.PlayOnAwake = false;
        ps.Duration = 0.6f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 14));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.6f;
        ps.StartLifetime = new ValueRange(0.5f, 0.9f);
        ps.StartSpeed = new ValueRange(0.8f, 2f);
        ps.StartSize = new ValueRange(0.35f, 0.7f);
        ps.StartColor = Palette.Path.WithAlpha(0.85f);
        ps.StartColorAlt = Palette.White.WithAlpha(0.8f);
        ps.Drag = 2.5f;
        ps.GravityModifier = -0.05f;
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.6f, Color.White.WithAlpha(0.7f)), (1f, Color.White.WithAlpha(0f)));
        ps.SizeOverLifetime = AnimationCurve.EaseInOut(0f, 0.6f, 1f, 1.4f);
        ps.SimulationSpace = ParticleSpace.World;
    }

    private static Texture2D? s_Dot;

    /// <summary>A small round dot with a soft edge.</summary>
    public static Texture2D DotTexture => s_Dot ??= Texture2D.Paint(16, 16, p =>
    {
        float d = (p - new Vector2(0.5f)).Length() * 2f;
        return new Color(1, 1, 1, Mathf.Clamp01((1f - d) * 3f));
    }, "Dot");

    /// <summary>
    /// Flies buzzing low over a dirty lot: small dark specks drifting up and about, looping. Off until the
    /// rate is raised (the habitat's effects set it from the dirt). Give it an object of its own.
    /// </summary>
    public static void SetupFlies(ParticleSystem ps, float radius)
    {
        ps.Loop = true;
        ps.PlayOnAwake = true;
        ps.Duration = 2f;
        ps.RateOverTime = 0f;
        ps.Shape = ParticleShape.Box;
        ps.BoxSize = new Vector3(radius * 2f, 0.6f, radius * 1.4f);
        ps.StartLifetime = new ValueRange(1.2f, 2.4f);
        ps.StartSpeed = new ValueRange(0.2f, 0.6f);
        ps.StartSize = new ValueRange(0.09f, 0.15f);
        ps.StartColor = Palette.Ink;
        ps.StartColorAlt = Palette.SoilDark;
        ps.Texture = DotTexture;
        ps.Additive = false;
        ps.Drag = 0.5f;
        ps.ColorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0f)), (0.15f, Color.White), (0.85f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.SimulationSpace = ParticleSpace.World;
        ps.MaxParticles = 40;
    }

    /// <summary>Gentle rising sparkles in a colour, looping. The effect turns its object to emit upwards, so give it an object of its own.</summary>
    public static void SetupSparkle(ParticleSystem ps, Color color, float rate = 6f, float radius = 0.6f)
    {
        ps.Loop = true;
        ps.PlayOnAwake = true;
        ps.Duration = 2f;
        ps.RateOverTime = rate;
        ps.Shape = ParticleShape.Box;
        // The object is turned so its forward points up; the box's thin side is then its local z, and the
        // sparkles start from a flat patch of 2r × 2r (a box thin along local y stood 2r tall instead, and
        // the starfield's twinkles rose through the zoo).
        ps.BoxSize = new Vector3(radius * 2f, radius * 2f, 0.2f);
        ps.Transform.LocalRotation = ps.Transform.LocalRotation * Quat.Euler(-90f, 0f, 0f);
        ps.StartLifetime = new ValueRange(0.8f, 1.6f);
        ps.StartSpeed = new ValueRange(0.4f, 0.9f);
        ps.StartSize = new ValueRange(0.12f, 0.26f);
        ps.StartColor = color;
        ps.StartColorAlt = Palette.White;
        ps.Texture = StarTexture;
        ps.Additive = true;
        ps.ColorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0f)), (0.2f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.SimulationSpace = ParticleSpace.World;
        ps.MaxParticles = 64;
    }

    /// <summary>A burst of sparks flying out, in the rarity's accent (the rescue reveal).</summary>
    public static void SetupSparks(ParticleSystem ps, int rarity)
    {
        var c = Palette.Rarity(rarity);
        ps.Loop = true;
        ps.PlayOnAwake = true;
        ps.Duration = 1.5f;
        ps.RateOverTime = 4f + rarity * 6f;
        ps.Bursts.Add(new ParticleBurst(0f, 20 + rarity * 20));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.2f;
        ps.StartLifetime = new ValueRange(0.6f, 1.3f);
        ps.StartSpeed = new ValueRange(2f, 4.5f + rarity);
        ps.StartSize = new ValueRange(0.15f, 0.35f + rarity * 0.08f);
        ps.StartColor = c;
        ps.StartColorAlt = Palette.White;
        ps.Texture = StarTexture;
        ps.Additive = true;
        ps.Drag = 1.5f;
        ps.GravityModifier = 0.15f;
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.SimulationSpace = ParticleSpace.World;
    }
}
