using System.Numerics;
using Menagerie.Engine;

namespace Quorvane.Minigames;

/// <summary>
/// The visible stage of a tap game: a trapezoid on the ground between two side walls that widen away from the
/// camera. Its apex is <see cref="StartPoint"/> (a z), the walls' slope is <see cref="Tan"/> (x per z), the
/// near edge is <see cref="SafePoint"/> from the apex and the far edge <see cref="AdjacentSide"/>.
/// </summary>
public readonly record struct StageTrapezoid(float PerspectiveDegree, float Tan, float StartPoint, float AdjacentSide, float SafePoint)
{
    /// <summary>
    /// The trapezoid from the right wall's position and yaw (degrees) and the near and far edges' z: the
    /// apex is where the wall's line crosses x = 0.
    /// </summary>
    public static StageTrapezoid From(Vector3 rightWall, float rightWallYawDegrees, float bottomZ, float topZ)
    {
        float tan = MathF.Tan(rightWallYawDegrees * MathF.PI / 180f);
        float start = bottomZ - rightWall.X / tan;
        return new StageTrapezoid(rightWallYawDegrees, tan, start, MathF.Abs(topZ - start), MathF.Abs(start - bottomZ));
    }
}

/// <summary>Placement on the stage: safe positions away from what is already there.</summary>
public static class StagePlacement
{
    /// <summary>Draws after which a crowded stage takes the roomiest candidate instead of drawing on.</summary>
    public const int MaxSafeDraws = 64;

    /// <summary>Closest distance two placed objects may have.</summary>
    public const float MinSpacing = 1f;

    /// <summary>
    /// A point inside the stage (2 units in from its edges) farther than <see cref="MinSpacing"/> from every
    /// placed point. On a stage too crowded for that, after <see cref="MaxSafeDraws"/> draws, the candidate
    /// farthest from its nearest neighbour is taken (and <paramref name="crowded"/> says so), so placement
    /// always ends.
    /// </summary>
    public static Vector3 SafePosition(StageTrapezoid stage, IReadOnlyList<Vector3> placed, Func<float, float, float> range, out bool crowded)
    {
        crowded = false;
        Vector3 best = default;
        float bestGap = float.NegativeInfinity;
        for (int draw = 0; draw < MaxSafeDraws; draw++)
        {
            float r = range(stage.SafePoint + 2f, stage.AdjacentSide - 2f);
            float h = r * stage.Tan - 2f;
            float x = range(-h, h);
            var candidate = new Vector3(x, 0f, r + stage.StartPoint);
            float gap = float.PositiveInfinity;
            foreach (var p in placed) gap = MathF.Min(gap, Vector3.Distance(candidate, p));
            if (gap > MinSpacing) return candidate;
            if (gap > bestGap) (best, bestGap) = (candidate, gap);
        }
        crowded = true;
        return best;
    }
}
