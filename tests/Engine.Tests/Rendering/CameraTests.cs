/*
 * Checks how a camera maps between screen, viewport and world, which camera counts as the main
 * one, how rays meet planes, and how spheres are culled. Tests that need a camera first open a
 * HeadlessHost, then usually call MakeCamera, which sets that host's screen size and fixes the
 * lens so that expected positions can be worked out by hand. The two sampling tests run their
 * lambdas on several threads, so each sample makes the shared host current before it touches the
 * camera.
 */
using System.Numerics;
using CsCheck;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Expected numbers elsewhere rest on the lens set here. Orthographic size 6 is half the view
    /// height, so a 1080 × 1920 screen is 3.375 units wide each side of the centre; a 50° vertical
    /// field of view reaches 10 × tan 25° ≈ 4.66 up at depth 10. Changing either value breaks the
    /// culling cases and the top-edge check.
    /// </summary>
    private static Camera MakeCamera(HeadlessHost host, bool ortho, int width, int height, Vector3 position, Quaternion rotation)
    {
        host.Context.Screen.Width = width;
        host.Context.Screen.Height = height;
        var go = new GameObject("cam");
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 6f;
        cam.FieldOfView = 50f;
        return cam;
    }

    public static TheoryData<bool, int, int> Setups => new()
    {
        { true, 1080, 1920 }, { true, 800, 600 }, { false, 1080, 1920 }, { false, 800, 600 },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void ScreenAndWorldRoundTrip(bool ortho, int width, int height)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, ortho, width, height, new Vector3(3, 10, -8), Quat.Euler(45, 20, 0));
        // The first two numbers are fractions of the screen, the third a depth in world units.
        // Depth starts at 1 to keep samples away from the camera's own position, where a
        // perspective projection has no answer.
        var gen = Gen.Select(Gen.Float[0f, 1f], Gen.Float[0f, 1f], Gen.Float[1f, 50f]);
        gen.Sample((vx, vy, depth) =>
        {
            // CsCheck samples on its own threads; each takes this test's host.
            host.MakeCurrent();
            var screen = new Vector3(vx * width, vy * height, depth);
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            // The distance mixes pixels in X and Y with world units in Z. The allowance grows with
            // depth, from 0.02 at depth 1 to 1 at depth 50, as float error does.
            Assert.InRange(Vector3.Distance(screen, back), 0f, 0.02f * MathF.Max(1f, depth));
            // The ray through the screen point passes through the world point.
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var toPoint = world - ray.Origin;
            // Projecting onto the unit direction gives the ray's nearest point to the world point,
            // so the distance checked next is purely the sideways miss.
            var along = Vector3.Dot(toPoint, ray.Direction);
            Assert.InRange(Vector3.Distance(ray.GetPoint(along), world), 0f, 1e-3f * MathF.Max(1f, depth));
        }, iter: 200);
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void ScreenOriginIsBottomLeftWithYUp(bool ortho, int width, int height)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, ortho, width, height, Vector3.Zero, Quaternion.Identity);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(width / 2f, centre.X, 2);
        Assert.Equal(height / 2f, centre.Y, 2);
        // Z comes back as the distance ahead of the camera in world units, not as a 0 to 1 depth
        // value.
        Assert.Equal(10f, centre.Z, 4);
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.X > centre.X, "+X is to the right");
        Assert.True(upRight.Y > centre.Y, "+Y is up the screen");
        // The top edge of the view: half the ortho size, or the half field of view.
        float top = ortho ? 6f : 10f * MathF.Tan(25f * Mathf.Deg2Rad);
        Assert.Equal(height, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 1);
        Assert.Equal(new Vector3(0, top, 10), cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f)), new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void OrthographicRaysAreParallelAndPerspectiveRaysFanOut()
    {
        using var host = new HeadlessHost();
        var ortho = MakeCamera(host, true, 1080, 1920, Vector3.Zero, Quat.Euler(30, 0, 0));
        var a = ortho.ViewportPointToRay(new Vector3(0.1f, 0.1f, 0));
        var b = ortho.ViewportPointToRay(new Vector3(0.9f, 0.8f, 0));
        Assert.Equal(a.Direction, b.Direction, new Vec3Comparer(1e-5f));
        // Orthographic rays differ in origin alone; their shared direction is the camera's
        // forward.
        Assert.Equal(ortho.Transform.Forward, a.Direction, new Vec3Comparer(1e-5f));

        var persp = MakeCamera(host, false, 1080, 1920, Vector3.Zero, Quaternion.Identity);
        var left = persp.ViewportPointToRay(new Vector3(0f, 0.5f, 0));
        var right = persp.ViewportPointToRay(new Vector3(1f, 0.5f, 0));
        Assert.True(left.Direction.X < 0 && right.Direction.X > 0);
        // With the camera at the origin and unrotated, Origin.Z is the distance ahead, so this
        // shows that perspective rays start on the near plane and not at the eye.
        Assert.Equal(persp.NearClipPlane, left.Origin.Z, 4);
    }

    [Fact]
    public void TappingTheGroundFindsThePointUnderThePointer()
    {
        using var host = new HeadlessHost();
        // Pitched 45° down from (0, 20, -20), the camera looks straight at the world origin, which
        // puts the target 2.5 units right of centre, inside the 3.375 half width.
        var cam = MakeCamera(host, true, 1080, 1920, new Vector3(0, 20, -20), Quat.Euler(45, 0, 0));
        var ground = new Plane(Vector3.UnitY, Vector3.Zero);
        var target = new Vector3(2.5f, 0, 1.5f);
        var screen = cam.WorldToScreenPoint(target);
        Assert.True(cam.ScreenToPlane(new Vector2(screen.X, screen.Y), ground, out var hit));
        Assert.Equal(target, hit, new Vec3Comparer(1e-3f));
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, true, 10f)]    // straight down onto the ground
    [InlineData(0f, 10f, 0f, 1f, -1f, 0f, true, 14.1421f)] // slanted
    [InlineData(0f, 10f, 0f, 1f, 0f, 0f, false, 0f)]     // parallel: no hit, distance 0
    [InlineData(0f, 10f, 0f, 0f, 1f, 0f, false, -10f)]   // pointing away: no hit, negative distance
    [InlineData(0f, -5f, 0f, 0f, 1f, 0f, true, 5f)]      // from below
    public void RayPlane(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        var plane = new Plane(Vector3.UnitY, 0f);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hits, plane.Raycast(ray, out float enter));
        // The distance is checked on misses too, since Raycast still sets it. It is measured along
        // the normalised direction: (1, -1, 0) from height 10 gives 10 × √2 ≈ 14.1421, not 10.
        Assert.Equal(distance, enter, 3);
        if (hits) Assert.Equal(0f, ray.GetPoint(enter).Y, 3);
    }

    [Fact]
    public void MainCameraPrefersTheTagAndCamerasSortByDepth()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<Camera>();
        a.Depth = 5;
        var b = new GameObject("b").AddComponent<Camera>();
        b.Depth = -1;
        // Neither camera is tagged yet, and the one with the lower depth is picked although it was
        // made second.
        Assert.Same(b, Camera.Main);
        a.GameObject.Tag = "MainCamera";
        Assert.Same(a, Camera.Main);
        Assert.Equal(new[] { b, a }, RenderRegistry.Current.CamerasByDepth());
        // A tag on a disabled camera does not count, so the choice falls back to the untagged one.
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void WhatIsOnScreenIsNeverCulled(bool ortho, int width, int height)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, ortho, width, height, new Vector3(1, 8, -6), Quat.Euler(40, -15, 0));
        // Keeps the deepest sample, 99, inside the view. The spheres tested are only 0.01 in
        // radius, so their size cannot hide a frustum plane that is out of place.
        cam.FarClipPlane = 100f;
        Gen.Select(Gen.Float[0f, 1f], Gen.Float[0f, 1f], Gen.Float[0.5f, 99f]).Sample((vx, vy, z) =>
        {
            // CsCheck samples on its own threads; each takes this test's host.
            host.MakeCurrent();
            var p = cam.ViewportToWorldPoint(new Vector3(vx, vy, z));
            Assert.True(cam.SeesSphere(p, 0.01f), $"{p} at viewport ({vx}, {vy}, {z})");
        }, iter: 300);
    }

    [Theory]
    [InlineData(true, 0f, 0f, 10f, 1f, true)]      // in the middle
    [InlineData(true, 7.5f, 0f, 10f, 1f, false)]   // past the right edge (half width 6 × 9/16 = 3.375) by more than the radius
    [InlineData(true, 4f, 0f, 10f, 1f, true)]      // overlapping the right edge
    [InlineData(true, 0f, 0f, -5f, 1f, false)]     // behind the camera
    [InlineData(true, 0f, 0f, 1200f, 1f, false)]   // past the far plane
    [InlineData(false, 0f, 0f, 10f, 1f, true)]
    [InlineData(false, 0f, 7f, 10f, 1f, false)]    // above the top (10 × tan 25° ≈ 4.66) by more than the radius
    [InlineData(false, 0f, 5.2f, 10f, 1f, true)]   // poking in over the top
    [InlineData(false, 0f, 0f, 0.1f, 0.1f, false)] // wholly in front of the near plane
    public void SpheresOutsideTheViewAreCulled(bool ortho, float x, float y, float z, float r, bool seen)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, ortho, 1080, 1920, Vector3.Zero, Quaternion.Identity);
        // The camera sits unrotated at the origin, so x, y and z are offsets in its own axes. In
        // perspective the planes slant: a centre at height 5.2 is (5.2 - 4.66) × cos 25° ≈ 0.49
        // from the top plane, within the radius of 1, while one at height 7 is about 2.1 away.
        Assert.Equal(seen, cam.SeesSphere(new Vector3(x, y, z), r));
    }

    [Fact]
    public void BoundingSpheresFollowPositionAndTheLargestScale()
    {
        var mesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        var world = Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateFromQuaternion(Quat.Euler(0, 45, 0)) * Matrix4x4.CreateTranslation(5, 0, 0);
        var (centre, radius) = MeshRenderer.BoundingSphere(mesh, world);
        Assert.Equal(5f, centre.X, 4);
        // Half the box's diagonal is √3, and the largest scale, 3, applies to all of it, giving
        // about 5.196. The farthest corner is really √11 ≈ 3.317 away, so the sphere is loose but
        // still holds every vertex.
        Assert.Equal(MathF.Sqrt(3f) * 3f, radius, 3);
        foreach (var v in mesh.Vertices) Assert.True(Vector3.Distance(Vector3.Transform(v, world), centre) <= radius + 1e-4f);
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code, which only
        /// a constant can promise.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
