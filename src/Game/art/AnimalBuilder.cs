/*
 * Turns one AnimalLook into one mesh, with a shared Kit as the place where shapes pile up. Build
 * picks a builder by body plan; that builder adds body and limbs, calls Head (which adds beak or
 * muzzle, eyes, ears and horns), and returns Anchors that tell Scarf and Crown where to sit.
 * Positions are in unscaled figure units until Build copies the Kit through the final scale.
 * Random values come from a single stream seeded by the kind, so the order and number of draws are
 * part of how a kind looks.
 */
using System.Numerics;
using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// Builds an animal figure from its look: body, head, face, limbs, ears, tail, markings and horns by body
/// plan, then the merge-level adornments (level 1 a scarf in the rarity's accent, level 2 the scarf and a
/// golden crown) and the level's size. The figure faces +Z and stands on y = 0. Everything random is
/// seeded by the kind's name, so a kind always looks the same.
/// </summary>
public static class AnimalBuilder
{
    /// <summary>Scale of the figure at each merge level.</summary>
    public static float LevelScale(int level) => level switch { <= 0 => 1f, 1 => 1.3f, _ => 1.6f };

    /// <summary>Where adornments go, filled in while the body is built.</summary>
    private struct Anchors
    {
        /// <summary>
        /// Centre of the scarf ring, in figure units before the level scale is applied.
        /// </summary>
        public Vector3 Neck;
        /// <summary>
        /// Direction the neck runs through the ring. The builders supply unit vectors, and Scarf
        /// also uses it to find the side for the knot.
        /// </summary>
        public Vector3 NeckAxis;
        /// <summary>
        /// Radius of whatever the scarf goes round, which need not be a neck: for the whale it is
        /// nearly the body's half width.
        /// </summary>
        public float NeckRadius;
        /// <summary>
        /// Point the crown is measured from. It is usually the head's centre, but a builder may
        /// shift it, as BuildAquatic does for the whale.
        /// </summary>
        public Vector3 HeadCentre;
        public float HeadRadius;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The figure of a kind at a merge level, as one vertex-coloured mesh.</summary>
    public static Mesh Build(AnimalLook look, int level, int rarity)
    {
        var kit = new Kit();
        // One generator serves the whole figure. An extra draw anywhere in a builder shifts the
        // values that come after it and so changes the look of existing kinds.
        var rnd = new RandomSource(Seed(look.Kind));
        // Reptile and LongNeck have no case of their own: they fall to BuildQuadruped, which tests
        // the plan again for its differences.
        var a = look.Plan switch
        {
            BodyPlan.Bird => BuildBird(kit, look, rnd),
            BodyPlan.Primate => BuildPrimate(kit, look, rnd),
            BodyPlan.Hopper => BuildHopper(kit, look, rnd),
            BodyPlan.Aquatic => BuildAquatic(kit, look, rnd),
            _ => BuildQuadruped(kit, look, rnd),
        };
        // Adornments go into the same Kit before scaling, so they grow with the animal. Level 0 or
        // less gets neither, level 1 the scarf, and level 2 or more both.
        if (level >= 1) Scarf(kit, a, Palette.Rarity(rarity));
        if (level >= 2) Crown(kit, a);
        var total = new Kit();
        float s = look.Size * LevelScale(level);
        // The scale is about the origin, so feet built at y = 0 stay on the ground. With Size 0.5
        // at level 2 the factor is 0.5 * 1.6 = 0.8.
        total.Add(kit, Matrix4x4.CreateScale(s));
        return total.Build($"{look.Kind}_{level}");
    }

    /// <summary>
    /// An FNV-1a style hash over the UTF-16 characters. string.GetHashCode would not do here,
    /// because .NET may vary it between runs and the same kind would then change its markings.
    /// </summary>
    public static int Seed(string kind)
    {
        uint h = 2166136261;
        // The multiplication is meant to wrap at 32 bits, which relies on C#'s default unchecked
        // arithmetic. XOR comes before the multiply, and swapping them would give each kind a new
        // seed.
        foreach (char c in kind) h = (h ^ c) * 16777619;
        // Clearing the top bit keeps the seed non-negative as an int.
        return (int)(h & 0x7FFFFFFF);
    }

    // ------------------------------------------------------------------ quadrupeds, long necks, reptiles

    private static Anchors BuildQuadruped(Kit k, AnimalLook l, RandomSource rnd)
    {
        bool low = l.Plan == BodyPlan.Reptile;
        bool longNeck = l.Plan == BodyPlan.LongNeck;
        float legTop = l.LegLength;
        // The centre sits 0.85 of the half height above the leg tops, so the underside dips 0.15
        // of it below them and covers the joints. With LegLength 0.4 and BodyH 0.3 the centre is
        // at 0.655 and the underside at 0.355.
        var body = V(0, legTop + l.BodyH * 0.85f, 0);
        var limb = l.LimbColor ?? l.Main;

        // Body with a lighter belly underneath.
        k.Ball(body, V(l.BodyW, l.BodyH, l.BodyL), l.Main);
        // Lowered by 0.32 and 0.7 tall, the belly reaches 1.02 half heights below the centre, just
        // past the body's own 1.0. That small excess is what lets it show underneath while its
        // upper part stays hidden inside.
        k.Ball(body + V(0, -l.BodyH * 0.32f, 0.02f), V(l.BodyW * 0.86f, l.BodyH * 0.7f, l.BodyL * 0.86f), l.Belly);
        // A separate limb colour also paints the shoulders. The patch is 1.04 times the body's
        // width so that it breaks through the surface instead of being buried.
        if (l.LimbColor is { } shoulders)
            k.Ball(body + V(0, 0.02f, l.BodyL * 0.45f), V(l.BodyW * 1.04f, l.BodyH * 0.9f, l.BodyL * 0.38f), shoulders);
        // The hump is centred on a long-necked animal and moved forward over the shoulders on the
        // others. Its top is at 0.75 + 0.55 = 1.3 half heights.
        if (l.Hump)
            k.Ball(body + V(0, l.BodyH * 0.75f, longNeck ? 0f : l.BodyL * 0.35f), V(l.BodyW * 0.6f, l.BodyH * 0.55f, l.BodyL * 0.45f), l.Main);

        // Legs: straight posts with rounded feet; reptiles splay theirs.
        float splay = low ? 1.15f : 0.58f;
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                // For the straight-legged plans this point lies inside the body ellipsoid (0.55² +
                // 0.4² + 0.58² is about 0.80, below 1), which hides the leg's upper end.
                var top = body + V(sx * l.BodyW * (low ? 0.8f : 0.55f), -l.BodyH * 0.4f, sz * l.BodyL * 0.58f);
                // Measured from the ground, not from the body, so changing the body's height
                // stretches the leg and leaves the foot where it is.
                var foot = V(sx * l.BodyW * splay, l.LegRadius, sz * l.BodyL * 0.6f);
                k.Limb(top, foot, l.LegRadius, limb, l.LegRadius * 0.95f);
                var footColor = l.Socks ? l.Belly : Palette.Darker(limb, 0.25f);
                // With LegRadius 0.1 the foot's centre is at 0.075 and its half height is 0.08, so
                // it meets the ground with a sliver of 0.005 below it.
                k.Ball(foot + V(0, -l.LegRadius * 0.25f, 0.015f), V(l.LegRadius * 1.15f, l.LegRadius * 0.8f, l.LegRadius * 1.3f), footColor, low: true);
            }

        // Neck and head.
        var neckBase = body + V(0, l.BodyH * (longNeck ? 0.45f : 0.3f), l.BodyL * 0.72f);
        // Three placements: a reptile's head is level with the body and pushed into its front end,
        // a long neck rises mostly straight up from its base, and the rest lean forward as
        // NeckLength grows.
        Vector3 head;
        if (low) head = body + V(0, -l.BodyH * 0.05f, l.BodyL + l.HeadSize * 0.55f);
        else if (longNeck) head = neckBase + V(0, l.NeckLength, l.NeckLength * 0.22f + l.HeadSize * 0.2f);
        else head = body + V(0, l.BodyH * 0.55f + l.NeckLength, l.BodyL * 0.86f + l.NeckLength * 0.5f + l.HeadSize * 0.25f);
        float neckR = longNeck ? l.HeadSize * 0.5f : l.HeadSize * 0.62f;
        // The neck stops 0.36 head radii short of the head's centre. With an end radius of up to
        // 0.56 that comes to 0.92, so the rounded end stays within the head. A reptile's head
        // already overlaps its body and needs no neck.
        if (!low) k.Limb(neckBase, head - V(0, l.HeadSize * 0.3f, l.HeadSize * 0.2f), neckR, l.Main, neckR * 0.9f);
        var fwd = Vector3.UnitZ;
        Head(k, l, head, fwd, rnd);

        // Mane: a ruff round the face for cats, a crest along the neck or back otherwise.
        if (l.Mane)
        {
            // Round ears on an animal without a long neck are what select the ruff; other maned
            // animals get the crest.
            if (l.Ears == EarKind.Round && !longNeck)
            {
                for (int i = 0; i < 12; i++)
                {
                    // Twelve tufts at 30 degree steps, starting at the +X side; i = 3 is the top
                    // of the head.
                    float ang = i / 12f * MathF.PI * 2f;
                    var off = V(MathF.Cos(ang) * l.HeadSize * 1.05f, MathF.Sin(ang) * l.HeadSize * 1.05f, -l.HeadSize * 0.3f);
                    k.Ball(head + off, V(l.HeadSize * 0.42f, l.HeadSize * 0.42f, l.HeadSize * 0.35f), l.Accent, low: true);
                }
                // Fills the gap between the tufts and the head. Its front reaches 0.6 - 0.35 =
                // 0.25 head radii past the centre, well behind the face at 1.0.
                k.Ball(head + V(0, 0, -l.HeadSize * 0.35f), V(l.HeadSize * 1.15f, l.HeadSize * 1.15f, l.HeadSize * 0.6f), l.Accent);
            }
            else
            {
                // The whole "low or short neck" test chooses the first branch. With little or no
                // neck to follow, the crest starts behind the middle of the back; otherwise it
                // starts at the neck's base.
                var from = low || l.NeckLength < 0.15f ? body + V(0, l.BodyH * 0.95f, -l.BodyL * 0.3f) : neckBase + V(0, neckR * 0.6f, -neckR * 0.5f);
                var to = head + V(0, l.HeadSize * 0.75f, -l.HeadSize * 0.45f);
                int n = 7;
                // The loop includes n, so eight tufts are placed and the last one lands exactly on
                // the end point behind the head's crown.
                for (int i = 0; i <= n; i++)
                {
                    var p = Vector3.Lerp(from, to, i / (float)n);
                    k.Ball(p, V(neckR * 0.32f, neckR * 0.5f, neckR * 0.42f), l.Accent, low: true);
                }
            }
        }

        Markings(k, l, body, rnd);
        Tail(k, l, body + V(0, l.BodyH * 0.25f, -l.BodyL * 0.92f), V(0, -0.3f, -1f));

        // The scarf sits 78% up a long neck, close to the head, and 45% up an ordinary one. A
        // reptile has no neck limb, so its scarf goes round the join just behind the head.
        var neckPoint = low ? head + V(0, -l.HeadSize * 0.1f, -l.HeadSize * 0.75f) : Vector3.Lerp(neckBase, head, longNeck ? 0.78f : 0.45f);
        return new Anchors
        {
            Neck = neckPoint,
            NeckAxis = low ? Vector3.UnitZ : Vector3.Normalize(head - neckBase),
            NeckRadius = low ? l.HeadSize * 0.8f : neckR * 1.02f,
            HeadCentre = head,
            HeadRadius = l.HeadSize,
        };
    }

    /// <summary>
    /// Lays marks on the body ellipsoid, whose half sizes are BodyW, BodyH and BodyL.
    /// BuildQuadruped is its caller; birds and aquatic animals place their own spots. A MarkCount
    /// of 0 adds no marks, and Spikes are handled separately from the kind of mark.
    /// </summary>
    private static void Markings(Kit k, AnimalLook l, Vector3 body, RandomSource rnd)
    {
        switch (l.Marks)
        {
            case Marking.Stripes:
                for (int i = 0; i < l.MarkCount; i++)
                {
                    // Each stripe sits in the middle of an equal share of the span from -0.8 to
                    // 0.8 of the body length. Four stripes land at -0.6, -0.2, 0.2 and 0.6.
                    float z = l.BodyL * (-0.8f + 1.6f * (i + 0.5f) / l.MarkCount);
                    // The ellipsoid's cross-section at z, as a fraction of its full width: at 0.6
                    // of the length it is sqrt(1 - 0.36) = 0.8. The floor of 0.05 keeps the root
                    // real and the slice visible if a position ever reaches the tip.
                    float s = MathF.Sqrt(MathF.Max(0.05f, 1f - z * z / (l.BodyL * l.BodyL)));
                    // A thin slice of the body shell, tilted a little like a brush stroke, on the upper body only.
                    k.Ball(body + V(0, l.BodyH * 0.12f, z), V(l.BodyW * s * 1.03f, l.BodyH * s * 0.95f, 0.028f), l.Accent, V(i % 2 == 0 ? 12 : -8, 0, 0));
                }
                break;
            case Marking.Bands:
                for (int i = 0; i < l.MarkCount; i++)
                {
                    // One band needs its own position, since the spacing divides by MarkCount - 1.
                    // Three bands land at -0.6, 0 and 0.6 of the length, with the ends included.
                    float z = l.MarkCount == 1 ? l.BodyL * 0.45f : l.BodyL * (-0.6f + 1.2f * i / (l.MarkCount - 1));
                    float s = MathF.Sqrt(MathF.Max(0.05f, 1f - z * z / (l.BodyL * l.BodyL)));
                    // At 1.04 times the local cross-section in both directions, the slice shows
                    // all the way round, belly included.
                    k.Ball(body + V(0, 0.005f, z), V(l.BodyW * s * 1.04f, l.BodyH * s * 1.04f, 0.035f), l.Accent);
                }
                break;
            case Marking.Spots:
            case Marking.Patches:
                float r0 = l.Marks == Marking.Patches ? 0.1f : 0.055f;
                for (int i = 0; i < l.MarkCount; i++)
                {
                    // th is the angle from straight up, about 9 to 77 degrees, which keeps marks
                    // on the upper half; ph goes all the way round. The radius and the length
                    // below take two more draws, so a mark uses four.
                    float th = rnd.Range(0.15f, 1.35f), ph = rnd.Range(0f, MathF.PI * 2f);
                    var n = V(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph) * 0.92f);
                    var p = body + V(n.X * l.BodyW, n.Y * l.BodyH, n.Z * l.BodyL);
                    // The surface normal of an ellipsoid divides by the half size, unlike the
                    // point itself, which multiplies by it. Using n directly would tilt marks out
                    // of the surface on a long body. The half sizes must not be zero.
                    var normal = Vector3.Normalize(V(n.X / l.BodyW, n.Y / l.BodyH, n.Z / l.BodyL));
                    float r = r0 * rnd.Range(0.75f, 1.25f);
                    // The ball is flattened along its own Y axis, so turning +Y onto the normal
                    // lays it flat against the skin.
                    k.Ball(p, V(r, r * 0.3f, r * rnd.Range(0.8f, 1.2f)), l.Accent, Kit.FromTo(Vector3.UnitY, normal), low: true);
                }
                break;
        }
        // Runs after the marks on the same random stream, so changing the number of spots or
        // patches also moves the spikes.
        if (l.Spikes)
        {
            for (int i = 0; i < 40; i++)
            {
                float th = rnd.Range(0.05f, 1.45f), ph = rnd.Range(0f, MathF.PI * 2f);
                var n = V(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                // Skipped spikes are not replaced, so fewer than 40 may appear. Both draws are
                // already made by this point, so changing the limit leaves the other spikes where
                // they are.
                if (n.Z > 0.55f) continue; // keep the face clear
                // At 0.92 of the surface the wide ends start below the skin, which leaves no gaps
                // round them.
                var p = body + V(n.X * l.BodyW * 0.92f, n.Y * l.BodyH * 0.92f, n.Z * l.BodyL * 0.92f);
                // The backward lean is added before normalising, so its strength depends on body
                // size. At the top of a body with BodyH 0.25 the sum is (0, 4, -0.6), a lean of
                // about 8.5 degrees.
                var normal = Vector3.Normalize(V(n.X / l.BodyW, n.Y / l.BodyH, n.Z / l.BodyL) + V(0, 0, -0.6f));
                k.Spike(p, p + normal * 0.14f, 0.045f, i % 3 == 0 ? Palette.Darker(l.Accent, 0.2f) : l.Accent);
            }
        }
    }

    // ------------------------------------------------------------------ heads and faces

    private static void Head(Kit k, AnimalLook l, Vector3 c, Vector3 fwd, RandomSource rnd)
    {
        float r = l.HeadSize;
        var face = l.FaceColor ?? l.Main;
        // Grazers get a longer face that narrows toward the muzzle.
        bool longFace = l.SnoutLength >= 0.19f && l.Plan is BodyPlan.Quadruped or BodyPlan.LongNeck;
        k.Ball(c, V(r, r * 0.95f, r), l.Main);
        if (longFace) k.Ball(c + V(0, -r * 0.2f, r * 0.55f), V(r * 0.72f, r * 0.68f, r * 0.75f), l.Main);
        // Birds are left out because BuildBird adds its own face patch in different proportions.
        if (l.FaceColor != null && l.Plan != BodyPlan.Bird)
            k.Ball(c + V(0, -r * 0.05f, r * 0.35f), V(r * 0.8f, r * 0.72f, r * 0.7f), face);
        if (l.EyePatches)
            foreach (float sx in new[] { -1f, 1f })
                k.Ball(c + V(sx * r * 0.4f, r * 0.1f, r * 0.8f), V(r * 0.24f, r * 0.3f, r * 0.14f), l.Accent, V(0, 0, sx * -25f));
        if (l.Mask)
            k.Ball(c + V(0, r * 0.12f, r * 0.55f), V(r * 0.98f, r * 0.26f, r * 0.5f), l.Accent);

        // Muzzle and nose.
        if (l.Plan != BodyPlan.Bird && l.Beak != BeakKind.Bill)
        {
            float sl = l.SnoutLength;
            var muzzle = c + V(0, -r * 0.28f, r * 0.7f + sl * 0.55f);
            // The depth has a floor so a short snout stays round. With SnoutSize 0.1, a
            // SnoutLength of 0 gives 0.08 and one of 0.2 gives 0.19.
            k.Ball(muzzle, V(l.SnoutSize * 1.05f, l.SnoutSize * 0.78f, MathF.Max(l.SnoutSize * 0.8f, sl * 0.75f + l.SnoutSize * 0.4f)), l.Belly);
            // Uses the same kind of floor as the muzzle's depth, so the nose stays near the tip.
            // For the 0.19 deep muzzle it is 0.175 forward.
            var nose = muzzle + V(0, l.SnoutSize * 0.45f, MathF.Max(l.SnoutSize * 0.7f, sl * 0.7f + l.SnoutSize * 0.35f));
            k.Ball(nose, V(l.SnoutSize * 0.38f, l.SnoutSize * 0.26f, l.SnoutSize * 0.22f), l.Nose, low: true);
        }
        else
        {
            // Birds come here, and so does any other plan whose beak is a Bill.
            Beak(k, l, c);
        }

        // Big friendly eyes with a highlight, and a blush under them.
        float spread = l.Plan == BodyPlan.Bird ? 0.5f : 0.42f;
        foreach (float sx in new[] { -1f, 1f })
        {
            // This point lies just inside the head ball, about 0.95 of the way to its surface, so
            // the eye is seated in the head and bulges out a little.
            var e = c + V(sx * r * spread, r * 0.14f, r * 0.84f);
            // A pale ring, set slightly further back than the eye, keeps the dark pupil readable
            // against the mask.
            if (l.Mask) k.Ball(e + V(0, 0, -0.01f), V(r * 0.2f, r * 0.2f, r * 0.1f), l.Belly, low: true);
            k.Ball(e, V(r * 0.14f, r * 0.17f, r * 0.1f), Palette.Ink, low: true);
            k.Ball(e + V(sx * r * 0.03f, r * 0.06f, r * 0.08f), r * 0.05f, Color.White, low: true);
            if (l.Blush)
                k.Ball(c + V(sx * r * 0.62f, -r * 0.18f, r * 0.7f), V(r * 0.14f, r * 0.08f, r * 0.06f), Palette.Blush.WithAlpha(1f), low: true);
        }

        Ears(k, l, c);
        Horns(k, l, c);
    }

    private static void Beak(Kit k, AnimalLook l, Vector3 c)
    {
        float r = l.HeadSize;
        // Shared starting point on the front of the head, just under the surface, so the beaks
        // grow out of it without a gap.
        var front = c + V(0, -r * 0.05f, r * 0.88f);
        switch (l.Beak)
        {
            case BeakKind.Big:
                k.Ball(front + V(0, -r * 0.05f, r * 0.55f), V(r * 0.34f, r * 0.42f, r * 0.75f), l.Horn, V(10, 0, 0));
                k.Ball(front + V(0, r * 0.1f, r * 1.05f), V(r * 0.18f, r * 0.2f, r * 0.22f), Palette.Darker(l.Horn, 0.2f), low: true);
                break;
            case BeakKind.Long:
                k.Tube(front, front + V(0, -r * 0.55f, r * 1.5f), r * 0.13f, r * 0.05f, l.Horn);
                break;
            case BeakKind.Hooked:
                k.Spike(front + V(0, r * 0.05f, 0), front + V(0, -r * 0.3f, r * 0.45f), r * 0.17f, l.Horn);
                break;
            case BeakKind.Bill:
                k.Ball(front + V(0, -r * 0.15f, r * 0.5f), V(r * 0.55f, r * 0.14f, r * 0.75f), l.Horn);
                break;
            // Beak kinds without a case get a short straight cone, so a bird is not left without a
            // beak.
            default:
                k.Spike(front, front + V(0, -r * 0.05f, r * 0.5f), r * 0.2f, l.Horn);
                break;
        }
    }

    private static void Ears(Kit k, AnimalLook l, Vector3 c)
    {
        float r = l.HeadSize, e = l.EarSize;
        // The side factor mirrors both offsets and tilt angles. An ear kind without a case adds
        // nothing, which BuildAquatic depends on when it passes None.
        foreach (float sx in new[] { -1f, 1f })
        {
            var root = c + V(sx * r * 0.6f, r * 0.7f, -r * 0.05f);
            switch (l.Ears)
            {
                case EarKind.Round:
                    k.Ball(root, V(r * 0.3f * e, r * 0.3f * e, r * 0.12f), l.Main, low: true);
                    // The inner ear is smaller but pushed forward: its front is at 0.06 + 0.08 =
                    // 0.14 head radii against 0.12 for the outer ear, so it shows in front and not
                    // behind.
                    k.Ball(root + V(0, 0, r * 0.06f), V(r * 0.18f * e, r * 0.18f * e, r * 0.08f), l.Belly, low: true);
                    break;
                case EarKind.Tufted:
                    k.Ball(root + V(sx * r * 0.15f, 0, 0), V(r * 0.36f * e, r * 0.32f * e, r * 0.14f), l.Main, low: true);
                    k.Ball(root + V(sx * r * 0.15f, 0, r * 0.07f), V(r * 0.24f * e, r * 0.2f * e, r * 0.08f), l.Belly, low: true);
                    break;
                case EarKind.Pointy:
                    {
                        var tip = root + V(sx * r * 0.2f * e, r * 0.55f * e, 0);
                        k.Spike(root, tip, r * 0.26f * e, l.Main);
                        k.Spike(root + V(0, r * 0.04f, r * 0.08f), Vector3.Lerp(root, tip, 0.8f) + V(0, 0, r * 0.08f), r * 0.14f * e, l.Belly);
                        break;
                    }
                case EarKind.Long:
                    // The half length of 0.48 exceeds the lift of 0.35, so the lower end stays
                    // below the root and the ear remains attached at any EarSize.
                    k.Ball(root + V(sx * r * 0.12f, r * 0.35f * e, 0), V(r * 0.16f, r * 0.48f * e, r * 0.12f), l.Main, V(0, 0, -sx * 14f), low: true);
                    k.Ball(root + V(sx * r * 0.12f, r * 0.35f * e, r * 0.06f), V(r * 0.09f, r * 0.36f * e, r * 0.07f), l.Belly, V(0, 0, -sx * 14f), low: true);
                    break;
                case EarKind.Floppy:
                    k.Ball(root + V(sx * r * 0.35f, -r * 0.2f, 0), V(r * 0.38f * e, r * 0.14f, r * 0.2f), l.Main, V(0, 0, sx * 25f), low: true);
                    break;
                case EarKind.Small:
                    k.Ball(root + V(0, -r * 0.05f, 0), V(r * 0.16f, r * 0.14f, r * 0.1f), Palette.Darker(l.Main, 0.1f), low: true);
                    break;
            }
        }
    }

    private static void Horns(Kit k, AnimalLook l, Vector3 c)
    {
        float r = l.HeadSize;
        // Paired horns are built once per side. Single pieces carry a "when sx > 0" guard, without
        // which they would be added twice in the same place.
        foreach (float sx in new[] { -1f, 1f })
        {
            switch (l.Horns)
            {
                case HornKind.Antlers:
                    {
                        var root = c + V(sx * r * 0.45f, r * 0.8f, -r * 0.1f);
                        var mid = root + V(sx * r * 0.8f, r * 0.6f, 0);
                        k.Limb(root, mid, r * 0.09f, l.Horn);
                        var palm = mid + V(sx * r * 0.35f, r * 0.2f, 0);
                        k.Ball(palm, V(r * 0.45f, r * 0.12f, r * 0.35f), l.Horn, V(0, 0, sx * 25f), low: true);
                        // Prongs step outward and grow longer with i, while i - 1 spreads them
                        // backward, level and forward.
                        for (int i = 0; i < 3; i++)
                            k.Spike(palm + V(sx * r * (0.1f + 0.15f * i), r * 0.05f, (i - 1) * r * 0.2f), palm + V(sx * r * (0.25f + 0.2f * i), r * 0.45f, (i - 1) * r * 0.28f), r * 0.07f, l.Horn);
                        break;
                    }
                case HornKind.Horns:
                    {
                        var root = c + V(sx * r * 0.55f, r * 0.65f, -r * 0.1f);
                        k.Limb(root, root + V(sx * r * 0.35f, r * 0.15f, 0), r * 0.08f, l.Horn, r * 0.06f);
                        k.Spike(root + V(sx * r * 0.35f, r * 0.15f, 0), root + V(sx * r * 0.45f, r * 0.45f, 0), r * 0.06f, l.Horn);
                        break;
                    }
                case HornKind.Ossicones:
                    {
                        var root = c + V(sx * r * 0.28f, r * 0.75f, -r * 0.15f);
                        k.Limb(root, root + V(sx * r * 0.08f, r * 0.45f, 0), r * 0.08f, l.Main);
                        k.Ball(root + V(sx * r * 0.08f, r * 0.5f, 0), r * 0.13f, l.Accent, low: true);
                        break;
                    }
                case HornKind.Tusks:
                    {
                        bool down = l.Plan == BodyPlan.Aquatic;
                        // The root follows SnoutSize and SnoutLength, so tusks stay beside the
                        // muzzle whatever its shape. BuildAquatic covers these roots with pads, so
                        // the two positions should be changed together.
                        var root = c + V(sx * l.SnoutSize * 0.6f, -r * 0.4f, r * 0.85f + l.SnoutLength * 0.6f);
                        var tip = down ? root + V(sx * r * 0.05f, -r * 0.9f, r * 0.1f) : root + V(sx * r * 0.2f, r * 0.45f, r * 0.1f);
                        k.Spike(root, tip, r * 0.075f, l.Horn);
                        break;
                    }
                case HornKind.Casque when sx > 0:
                    k.Ball(c + V(0, r * 0.95f, r * 0.1f), V(r * 0.2f, r * 0.55f, r * 0.45f), l.Horn, V(-20, 0, 0));
                    break;
                case HornKind.LongTusk when sx > 0:
                    {
                        var root = c + V(r * 0.1f, r * 0.05f, r * 0.9f);
                        var tip = root + V(0, r * 0.6f, r * 2.6f);
                        k.Spike(root, tip, r * 0.1f, l.Horn);
                        // Rings at 1/7 to 5/7 of the tusk, leaving the base and tip bare. The
                        // radius shrinks with the cone, and the extra 0.004 keeps each ring just
                        // outside it.
                        for (int i = 1; i < 6; i++)
                            k.Ring(Vector3.Lerp(root, tip, i / 7f), r * 0.1f * (1f - i / 7f) + 0.004f, r * 0.03f, Palette.Darker(l.Horn, 0.15f), EulerAlong(tip - root));
                        break;
                    }
            }
        }
        // A cassowary's wattle and an owl's brows are faces, not horns, but they ride here.
        if (l.Horns == HornKind.Casque)
            foreach (float sx in new[] { -1f, 1f })
                k.Ball(c + V(sx * r * 0.15f, -r * 0.85f, r * 0.55f), V(r * 0.1f, r * 0.28f, r * 0.1f), l.Accent, low: true);
    }

    /// <summary>
    /// Gives the rotation that takes +Y to dir, in the Euler form the Kit's shapes accept. It suits
    /// shapes whose long axis or ring axis is Y. dir must not be zero, because normalising it would
    /// give NaN.
    /// </summary>
    private static Vector3 EulerAlong(Vector3 dir) => Quat.ToEuler(Kit.FromTo(Vector3.UnitY, Vector3.Normalize(dir)));

    // ------------------------------------------------------------------ tails

    private static void Tail(Kit k, AnimalLook l, Vector3 root, Vector3 dir)
    {
        // Callers pass directions such as (0, -0.3, -1) that are not unit length; without this
        // step len would not be the true tail length. Several kinds below use their own fixed
        // directions and ignore dir.
        dir = Vector3.Normalize(dir);
        float len = l.TailLength;
        switch (l.Tail)
        {
            case TailKind.Thin:
            case TailKind.Tuft:
                {
                    // A tail that hangs in a soft curve (one that curled up would read as an antenna from the front).
                    var mid = root + V(0, -len * 0.1f, -len * 0.5f);
                    // The second piece drops more steeply than the first. In total the tail goes
                    // 0.52 of its length down and 0.68 back, so a length of 0.5 gives 0.26 and
                    // 0.34.
                    var end = mid + V(0, -len * 0.42f, -len * 0.18f);
                    k.Limb(root, mid, 0.035f, l.Main, 0.03f);
                    k.Limb(mid, end, 0.03f, l.Main, 0.025f);
                    if (l.Tail == TailKind.Tuft) k.Ball(end, V(0.06f, 0.08f, 0.06f), l.Accent, low: true);
                    break;
                }
            case TailKind.Bushy:
                {
                    // Centred halfway along with a half length of 0.55, the brush runs from
                    // slightly inside the body to slightly past the full length, where the pale
                    // tip covers its end.
                    var c = root + dir * len * 0.5f + V(0, len * 0.1f, 0);
                    var rot = EulerAlong(dir);
                    k.Ball(c, V(len * 0.22f, len * 0.55f, len * 0.22f), l.Main, rot);
                    k.Ball(root + dir * len * 0.95f + V(0, len * 0.1f, 0), V(len * 0.16f, len * 0.18f, len * 0.16f), l.Belly, low: true);
                    break;
                }
            case TailKind.Ringed:
                for (int i = 0; i < 7; i++)
                {
                    // t runs from 0 to exactly 1 over seven balls. The squared term below makes
                    // the tail leave the body straight and lift towards its end.
                    float t = i / 6f;
                    var p = root + dir * len * t + V(0, len * 0.2f * t * t, 0);
                    k.Ball(p, 0.07f - 0.015f * t, i % 2 == 0 ? l.Main : l.Accent, low: true);
                }
                break;
            case TailKind.Short:
                k.Ball(root + dir * 0.03f, 0.07f, l.Main, low: true);
                break;
            case TailKind.Flat:
                k.Ball(root + V(0, -0.06f, -len * 0.45f), V(len * 0.38f, 0.045f, len * 0.55f), l.Accent);
                break;
            case TailKind.Feathers:
                for (int i = -1; i <= 1; i++)
                    k.Ball(root + V(i * 0.06f, 0.02f, -len * 0.25f), V(0.06f, 0.025f, len * 0.32f), l.Accent, V(-20, i * 18f, 0), low: true);
                break;
            // Fixed in size, whatever TailLength says. BuildAquatic selects this kind for its
            // flukes.
            case TailKind.Fan:
                foreach (float sx in new[] { -1f, 1f })
                    k.Ball(root + V(sx * 0.13f, 0.02f, -0.1f), V(0.17f, 0.04f, 0.1f), l.Main, V(0, sx * 30f, 0));
                break;
        }
    }

    // ------------------------------------------------------------------ birds

    private static Anchors BuildBird(Kit k, AnimalLook l, RandomSource rnd)
    {
        // Decides the posture: an upright bird's body and wings are not pitched, and its head sits
        // nearly above the body instead of forward.
        bool upright = l.BodyH > l.BodyL; // penguins and owls stand tall
        var body = V(0, l.LegLength + l.BodyH * 0.95f, 0);
        // Legs take the limb colour, then the beak colour, unless that is dark: a sum under 1.2 is
        // an average under 0.4 per channel. A beak of (0.2, 0.2, 0.2) sums to 0.6, so the darkened
        // accent is used.
        var legColor = l.LimbColor ?? (l.Horn.R + l.Horn.G + l.Horn.B < 1.2f ? Palette.Darker(l.Accent, 0.2f) : l.Horn);
        // Legs and feet first so the body sits over them.
        foreach (float sx in new[] { -1f, 1f })
        {
            var hip = body + V(sx * l.BodyW * 0.35f, -l.BodyH * 0.6f, 0);
            var foot = V(sx * l.BodyW * 0.38f, 0.02f, 0.02f);
            // Below this length the body almost touches the ground, so the feet alone are drawn.
            if (l.LegLength > 0.08f) k.Limb(hip, foot + V(0, 0.02f, 0), MathF.Max(0.025f, l.LegRadius), legColor);
            k.Ball(foot + V(0, 0, 0.05f), V(0.06f, 0.025f, 0.09f), legColor, low: true);
        }
        k.Ball(body, V(l.BodyW, l.BodyH, l.BodyL), l.Main, upright ? default : V(-12, 0, 0));
        k.Ball(body + V(0, -l.BodyH * 0.1f, l.BodyL * 0.42f), V(l.BodyW * 0.78f, l.BodyH * 0.82f, l.BodyL * 0.62f), l.Belly);
        // Wings folded at the sides.
        foreach (float sx in new[] { -1f, 1f })
            k.Ball(body + V(sx * l.BodyW * 0.92f, l.BodyH * 0.05f, -l.BodyL * 0.1f), V(l.BodyW * 0.22f, l.BodyH * 0.62f, l.BodyL * 0.75f), l.Accent == l.Main ? Palette.Darker(l.Main, 0.12f) : l.Accent, V(upright ? 0 : -15, 0, sx * 8f));

        Vector3 head, neckBase = body + V(0, l.BodyH * 0.7f, l.BodyL * 0.55f);
        // The first piece leans back and the second forward, which makes the S. The head ends up
        // 1.05 neck lengths above the base.
        if (l.NeckLength > 0.1f)
        {
            // An S-shaped neck for flamingos and emus.
            var mid = neckBase + V(0, l.NeckLength * 0.5f, -l.NeckLength * 0.15f);
            head = mid + V(0, l.NeckLength * 0.55f, l.NeckLength * 0.25f);
            k.Limb(neckBase, mid, l.HeadSize * 0.38f, l.FaceColor ?? l.Main);
            k.Limb(mid, head - V(0, l.HeadSize * 0.5f, 0), l.HeadSize * 0.36f, l.FaceColor ?? l.Main);
        }
        else
        {
            head = body + V(0, l.BodyH * 0.8f + l.HeadSize * 0.7f + l.NeckLength, upright ? l.BodyL * 0.15f : l.BodyL * 0.7f);
        }
        k.Ball(head, V(l.HeadSize, l.HeadSize * 0.95f, l.HeadSize), l.Main);
        if (l.FaceColor is { } face)
            k.Ball(head + V(0, -l.HeadSize * 0.08f, l.HeadSize * 0.32f), V(l.HeadSize * 0.82f, l.HeadSize * 0.7f, l.HeadSize * 0.72f), face);
        // "with" makes a changed copy, so the caller's look keeps its face colour. The face patch
        // has already been added above.
        Head(k, l with { FaceColor = null }, head, Vector3.UnitZ, rnd);
        if (l.Marks == Marking.Spots)
            for (int i = 0; i < l.MarkCount; i++)
            {
                // ph covers the rear half turn plus 18 degrees on either side, which keeps spots
                // on the back and off most of the chest.
                float th = rnd.Range(0.4f, 1.6f), ph = rnd.Range(MathF.PI * 0.9f, MathF.PI * 2.1f);
                var n = V(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                var p = body + V(n.X * l.BodyW, n.Y * l.BodyH, n.Z * l.BodyL);
                k.Ball(p, V(0.04f, 0.015f, 0.03f), l.Accent, Kit.FromTo(Vector3.UnitY, Vector3.Normalize(n)), low: true);
            }
        Tail(k, l, body + V(0, -l.BodyH * 0.2f, -l.BodyL * 0.85f), V(0, -0.3f, -1f));

        // Must use the same threshold as the neck above, or the scarf would be sized for a thin
        // neck that was not built, or the reverse.
        bool tallNeck = l.NeckLength > 0.1f;
        return new Anchors
        {
            Neck = tallNeck ? head - V(0, l.HeadSize * 0.85f, 0) : head - V(0, l.HeadSize * 0.82f, l.HeadSize * 0.1f),
            NeckAxis = Vector3.UnitY,
            NeckRadius = tallNeck ? l.HeadSize * 0.42f : l.HeadSize * 0.75f,
            HeadCentre = head,
            HeadRadius = l.HeadSize,
        };
    }

    // ------------------------------------------------------------------ primates (sitting upright)

    private static Anchors BuildPrimate(Kit k, AnimalLook l, RandomSource rnd)
    {
        var body = V(0, l.BodyH + l.LegLength * 0.4f, 0);
        var limb = l.LimbColor ?? l.Main;
        k.Ball(body, V(l.BodyW, l.BodyH, l.BodyL), l.Main);
        k.Ball(body + V(0, -l.BodyH * 0.1f, l.BodyL * 0.4f), V(l.BodyW * 0.72f, l.BodyH * 0.78f, l.BodyL * 0.7f), l.Belly);
        // Legs folded forward, feet on the ground.
        foreach (float sx in new[] { -1f, 1f })
        {
            var hip = body + V(sx * l.BodyW * 0.55f, -l.BodyH * 0.6f, l.BodyL * 0.2f);
            // Placed from the ground and beyond the front of the body, so the legs stretch forward
            // in a sitting pose.
            var foot = V(sx * l.BodyW * 0.6f, l.LegRadius, l.BodyL + 0.08f);
            k.Limb(hip, foot, l.LegRadius * 1.2f, limb, l.LegRadius);
            k.Ball(foot + V(0, -l.LegRadius * 0.2f, 0.04f), V(l.LegRadius * 1.1f, l.LegRadius * 0.7f, l.LegRadius * 1.4f), Palette.Darker(limb, 0.15f), low: true);
            // Arms resting on the belly.
            var shoulder = body + V(sx * l.BodyW * 0.85f, l.BodyH * 0.5f, l.BodyL * 0.1f);
            // These factors put the hand almost exactly on the belly ball's surface, so it rests
            // there without sinking in. Resizing the belly means moving the hand as well.
            var hand = body + V(sx * l.BodyW * 0.45f, -l.BodyH * 0.15f, l.BodyL * 0.95f);
            k.Limb(shoulder, hand, l.LegRadius * 0.95f, limb, l.LegRadius * 0.85f);
        }
        // The head's underside reaches about 0.35 of its radius into the top of the body, so no
        // neck limb is needed.
        var head = body + V(0, l.BodyH + l.HeadSize * 0.6f, l.BodyL * 0.2f);
        Head(k, l, head, Vector3.UnitZ, rnd);
        Tail(k, l, body + V(0, -l.BodyH * 0.7f, -l.BodyL * 0.9f), V(0, 0.1f, -1f));
        return new Anchors
        {
            Neck = head - V(0, l.HeadSize * 0.85f, l.HeadSize * 0.05f),
            NeckAxis = Vector3.UnitY,
            NeckRadius = l.HeadSize * 0.72f,
            HeadCentre = head,
            HeadRadius = l.HeadSize,
        };
    }

    // ------------------------------------------------------------------ hoppers (kangaroo)

    private static Anchors BuildHopper(Kit k, AnimalLook l, RandomSource rnd)
    {
        var body = V(0, l.BodyH + l.LegLength + 0.05f, 0);
        k.Ball(body, V(l.BodyW, l.BodyH, l.BodyL), l.Main, V(-15, 0, 0));
        k.Ball(body + V(0, -l.BodyH * 0.1f, l.BodyL * 0.45f), V(l.BodyW * 0.7f, l.BodyH * 0.75f, l.BodyL * 0.6f), l.Belly, V(-15, 0, 0));
        foreach (float sx in new[] { -1f, 1f })
        {
            // Big thighs, long feet.
            var thigh = body + V(sx * l.BodyW * 0.7f, -l.BodyH * 0.55f, -l.BodyL * 0.1f);
            k.Ball(thigh, V(l.BodyW * 0.38f, l.BodyH * 0.45f, l.BodyL * 0.7f), l.Main);
            k.Ball(V(sx * l.BodyW * 0.7f, 0.04f, l.BodyL * 0.45f), V(0.07f, 0.045f, 0.22f), l.Accent, low: true);
            var shoulder = body + V(sx * l.BodyW * 0.6f, l.BodyH * 0.5f, l.BodyL * 0.5f);
            k.Limb(shoulder, shoulder + V(0, -l.BodyH * 0.35f, l.BodyL * 0.55f), 0.04f, l.Main, 0.035f);
        }
        var head = body + V(0, l.BodyH + l.HeadSize * 0.5f, l.BodyL * 0.5f);
        // The neck's starting point is repeated in the anchors below. Move them together, or the
        // scarf will no longer follow the neck.
        k.Limb(body + V(0, l.BodyH * 0.6f, l.BodyL * 0.3f), head, l.HeadSize * 0.55f, l.Main);
        Head(k, l, head, Vector3.UnitZ, rnd);
        // A thick tail to lean on.
        var root = body + V(0, -l.BodyH * 0.6f, -l.BodyL * 0.8f);
        // The end point is measured from the ground, which is what makes the tail reach the floor
        // at any leg length. With BodyL 0.3 and TailLength 0.5 it ends at z = -0.8. The look's
        // tail kind is not consulted.
        k.Tube(root, V(0, 0.05f, -l.BodyL - l.TailLength), 0.09f, 0.04f, l.Main);
        // Matches the tube's end radius, so the tip is rounded off without a step.
        k.Ball(V(0, 0.05f, -l.BodyL - l.TailLength), 0.04f, l.Main, low: true);
        return new Anchors
        {
            Neck = Vector3.Lerp(body + V(0, l.BodyH * 0.6f, l.BodyL * 0.3f), head, 0.45f),
            NeckAxis = Vector3.Normalize(head - (body + V(0, l.BodyH * 0.6f, l.BodyL * 0.3f))),
            NeckRadius = l.HeadSize * 0.6f,
            HeadCentre = head,
            HeadRadius = l.HeadSize,
        };
    }

    // ------------------------------------------------------------------ seals and whales

    private static Anchors BuildAquatic(Kit k, AnimalLook l, RandomSource rnd)
    {
        // There is no separate plan for whales; the long tusk marks one, and it changes posture,
        // head, neck and scarf.
        bool whale = l.Horns == HornKind.LongTusk;
        var body = V(0, l.BodyH * 0.95f, 0);
        k.Ball(body, V(l.BodyW, l.BodyH, l.BodyL), l.Main, V(whale ? 0 : -8, 0, 0));
        k.Ball(body + V(0, -l.BodyH * 0.3f, l.BodyL * 0.1f), V(l.BodyW * 0.85f, l.BodyH * 0.7f, l.BodyL * 0.85f), l.Belly);
        // Tapering tail towards the flukes.
        var tailEnd = body + V(0, -l.BodyH * 0.45f, -l.BodyL * 1.25f);
        k.Tube(body + V(0, -l.BodyH * 0.15f, -l.BodyL * 0.6f), tailEnd, l.BodyW * 0.55f, l.BodyW * 0.18f, l.Main);
        // The copy forces flukes whatever tail the look names, and places them where the tapering
        // tube ends.
        Tail(k, l with { Tail = TailKind.Fan }, tailEnd, V(0, 0, -1));
        foreach (float sx in new[] { -1f, 1f })
            k.Ball(body + V(sx * l.BodyW * 1.0f, -l.BodyH * 0.6f, l.BodyL * 0.3f), V(l.BodyW * 0.45f, 0.045f, l.BodyL * 0.22f), Palette.Darker(l.Main, 0.12f), V(0, sx * -25f, sx * 20f));
        Vector3 head = whale
            ? body + V(0, l.BodyH * 0.15f, l.BodyL * 0.82f)
            : body + V(0, l.BodyH * 0.9f, l.BodyL * 0.75f);
        // The whale's head is set into the front of its body, while a seal's is raised and needs a
        // thick neck to join it.
        if (!whale) k.Limb(body + V(0, l.BodyH * 0.3f, l.BodyL * 0.5f), head, l.HeadSize * 0.85f, l.Main);
        // Ears are suppressed and the blush is turned on for this plan, whatever the look says.
        Head(k, l with { Ears = EarKind.None, Blush = true }, head, Vector3.UnitZ, rnd);
        if (l.Horns == HornKind.Tusks)
            foreach (float sx in new[] { -1f, 1f })
                k.Ball(head + V(sx * l.SnoutSize * 0.55f, -l.HeadSize * 0.3f, l.HeadSize * 0.85f + l.SnoutLength), V(l.SnoutSize * 0.6f, l.SnoutSize * 0.5f, l.SnoutSize * 0.5f), l.Belly, low: true);
        if (l.Marks == Marking.Spots)
            for (int i = 0; i < l.MarkCount; i++)
            {
                // Angles of about 11 to 63 degrees from straight up keep the spots on the back,
                // away from the pale belly.
                float th = rnd.Range(0.2f, 1.1f), ph = rnd.Range(0f, MathF.PI * 2f);
                var n = V(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph) * 0.8f);
                var p = body + V(n.X * l.BodyW, n.Y * l.BodyH, n.Z * l.BodyL);
                k.Ball(p, V(0.045f, 0.015f, 0.035f), l.Accent, Kit.FromTo(Vector3.UnitY, Vector3.Normalize(V(n.X / l.BodyW, n.Y / l.BodyH, n.Z / l.BodyL))), low: true);
            }
        // The whale wears its scarf round the body. At 0.45 of the length the body is about 0.89
        // of its full width, so a radius of 0.98 clears it. Its crown point is raised and moved
        // back, since the head is sunk into the body.
        return new Anchors
        {
            Neck = whale ? body + V(0, 0, l.BodyL * 0.45f) : head - V(0, l.HeadSize * 0.7f, l.HeadSize * 0.35f),
            NeckAxis = whale ? Vector3.UnitZ : Vector3.Normalize(V(0, 1, 0.4f)),
            NeckRadius = whale ? l.BodyW * 0.98f : l.HeadSize * 0.85f,
            HeadCentre = whale ? head + V(0, l.BodyH * 0.2f, -l.HeadSize * 0.2f) : head,
            HeadRadius = l.HeadSize,
        };
    }

    // ------------------------------------------------------------------ merge-level adornments

    private static void Scarf(Kit k, Anchors a, Color color)
    {
        var euler = EulerAlong(a.NeckAxis);
        k.Ring(a.Neck, a.NeckRadius * 1.02f, a.NeckRadius * 0.42f, color, euler, 1f);
        // The knot and two hanging ends on the chest side.
        var side = Vector3.Normalize(Vector3.Cross(a.NeckAxis, Vector3.UnitX));
        if (side.Z < 0) side = -side;
        if (side.LengthSquared() < 0.5f) side = Vector3.UnitZ;
        // Set 1.15 radii out so the knot lies on the ring and not in the neck, and moved sideways
        // so it is off centre.
        var knot = a.Neck + side * a.NeckRadius * 1.15f + V(a.NeckRadius * 0.35f, 0, 0);
        k.Ball(knot, a.NeckRadius * 0.3f, Palette.Darker(color, 0.12f), low: true);
        k.Ball(knot + V(0.02f, -a.NeckRadius * 0.45f, 0.02f), V(a.NeckRadius * 0.2f, a.NeckRadius * 0.45f, a.NeckRadius * 0.08f), color, V(0, 0, 12f), low: true);
        k.Ball(knot + V(0.09f, -a.NeckRadius * 0.38f, 0.0f), V(a.NeckRadius * 0.18f, a.NeckRadius * 0.4f, a.NeckRadius * 0.08f), color, V(0, 0, -18f), low: true);
    }

    private static void Crown(Kit k, Anchors a)
    {
        // The minimum keeps the crown visible on small heads: a head radius of 0.15 would give
        // 0.0825 and gets 0.09, while 0.2 gives 0.11.
        float r = MathF.Max(0.09f, a.HeadRadius * 0.55f);
        var c = a.HeadCentre + V(0, a.HeadRadius * 0.92f, -a.HeadRadius * 0.05f);
        k.Disc(c + V(0, r * 0.25f, 0), r, r * 0.5f, Palette.Gold);
        for (int i = 0; i < 5; i++)
        {
            // Five points, 72 degrees apart. The added quarter turn puts the first at +Z, so one
            // point stands centred above the face.
            float ang = i / 5f * MathF.PI * 2f + MathF.PI / 2f;
            var bottom = c + V(MathF.Cos(ang) * r * 0.85f, r * 0.45f, MathF.Sin(ang) * r * 0.85f);
            k.Spike(bottom, bottom + V(0, r * 0.75f, 0), r * 0.3f, Palette.Gold);
            k.Ball(bottom + V(0, r * 0.8f, 0), r * 0.14f, Palette.Legendary, low: true);
        }
        // The jewel is at the front of the band, directly below that first point.
        k.Ball(c + V(0, r * 0.3f, r * 0.98f), r * 0.17f, Palette.Danger, low: true);
    }
}
