/*
 * Checks ray hits on a plane and a box, rounding, and the rectangle and colour helpers with fixed
 * inputs and no host. The ray tests assert both the returned flag and the out distance, since the
 * distance has a defined value on a miss too.
 */
using System.Numerics;
using Xunit;

namespace Menagerie.Engine.Tests.Maths;

public sealed class GeometryTests
{
    /// <summary>
    /// The distance is measured along the normalised direction, so (1, -1, 0) gives 14.14 and not
    /// 10.
    /// </summary>
    [Theory]
    // A camera above the ground looking straight down hits it at its height.
    [InlineData(0, 10, 0, 0, -1, 0, true, 10)]
    [InlineData(0, 10, 0, 1, -1, 0, true, 14.1421356)] // at 45°: √2 · 10
    [InlineData(0, 10, 0, 0, 1, 0, false, -10)]        // looking away: behind the origin
    [InlineData(0, 10, 0, 1, 0, 0, false, 0)]          // parallel
    public void RayMeetsTheGroundPlane(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, double enter)
    {
        var ground = new Plane(Vector3.UnitY, Vector3.Zero);
        Assert.Equal(hits, ground.Raycast(new Ray(new(ox, oy, oz), new(dx, dy, dz)), out float d));
        Assert.Equal(enter, d, 4);
    }

    /// <summary>
    /// In the first row z = 0.5 lies exactly on a side face, and grazing it counts as a hit.
    /// </summary>
    [Theory]
    [InlineData(-5, 0.5f, 0.5f, 1, 0, 0, true, 4.5)]
    [InlineData(0, 0, 0, 1, 0, 0, true, 0)]          // from inside: distance 0
    [InlineData(-5, 3, 0, 1, 0, 0, false, 0)]        // passes above
    [InlineData(5, 0, 0, 1, 0, 0, false, 0)]         // box is behind
    public void RayAgainstABox(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, double distance)
    {
        // The second argument is the full size: x spans -0.5 to 0.5, so a ray from -5 enters after
        // 4.5.
        var box = new Bounds(Vector3.Zero, new Vector3(1, 2, 1));
        Assert.Equal(hits, box.IntersectRay(new Ray(new(ox, oy, oz), new(dx, dy, dz)), out float d));
        Assert.Equal(distance, d, 4);
    }

    [Theory]
    [InlineData(0.5f, 1.5f, 0, 2)]
    [InlineData(2.5f, 3.5f, 2, 4)]   // ties to even, like the classic rounding
    [InlineData(-0.5f, -1.5f, 0, -2)]
    public void RoundingIsHalfToEven(float a, float b, int ra, int rb)
    {
        Assert.Equal(ra, Mathf.RoundToInt(a));
        Assert.Equal(rb, Mathf.RoundToInt(b));
    }

    [Fact]
    public void RectsAndColours()
    {
        var r = new Rect(0, 0, 10, 5);
        Assert.True(r.Contains(new Vector2(0, 0)));
        Assert.False(r.Contains(new Vector2(10, 2))); // the max edge is outside
        // The other rectangle spans x 5 to 15 and y -5 to 15, which leaves x 5 to 10 and y 0 to 5.
        Assert.Equal(Rect.MinMax(5, 0, 10, 5), r.Intersect(new Rect(5, -5, 10, 20)));
        Assert.True(Color.TryParseHtml("#FF800080", out var c));
        Assert.Equal("FF800080", c.ToHtml());
        // Too few digits must give false, not an exception.
        Assert.False(Color.TryParseHtml("#12", out _));
    }
}
