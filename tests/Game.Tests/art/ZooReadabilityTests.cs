using Menagerie.Art;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Art;

public class ZooReadabilityTests
{
    private static readonly string[] Kinds = ["Meerkat", "Toucan", "Raccoon", "Capybara", "Giraffe", "Penguin", "Lion", "Flamingo", "Armadillo", "Narwhal", "Hedgehog", "Platypus", "Seal", "Puffin"];

    [Fact]
    public void EachMergeLevelIsPlainlyBiggerThanTheOneBefore()
    {
        using var f = new ArtFixture();
        foreach (var kind in Kinds)
        {
            var b = Enumerable.Range(0, 3).Select(l => AnimalModels.Mesh(kind, l, 0).Bounds.Size).ToArray();
            // Not a few percent: a quarter bigger at the first merge and a fifth again at the second, both ways.
            Assert.True(b[1].X >= b[0].X * 1.25f && b[1].Z >= b[0].Z * 1.25f, $"{kind}: level 1 {b[1]} against {b[0]}");
            Assert.True(b[2].X >= b[1].X * 1.2f && b[2].Z >= b[1].Z * 1.2f, $"{kind}: level 2 {b[2]} against {b[1]}");
        }
    }

    /// <summary>
    /// The size on screen (the larger of its height and width), in world units, of a figure's box seen by the
    /// zoo camera (pitched 50° down), at the least flattering of the turns a habitat gives its animals (90° to
    /// 210° about the vertical).
    /// </summary>
    private static float ScreenSize(Bounds b, float scale)
    {
        float pitch = 50f * MathF.PI / 180f;
        var up = new System.Numerics.Vector3(0f, MathF.Cos(pitch), MathF.Sin(pitch));
        float least = float.MaxValue;
        for (float yaw = 90f; yaw <= 210f; yaw += 15f)
        {
            var turn = System.Numerics.Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f);
            float lo = float.MaxValue, hi = float.MinValue, left = float.MaxValue, right = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                var corner = new System.Numerics.Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z) * scale;
                var p = System.Numerics.Vector3.Transform(corner, turn);
                float y = System.Numerics.Vector3.Dot(p, up);
                lo = MathF.Min(lo, y);
                hi = MathF.Max(hi, y);
                left = MathF.Min(left, p.X);
                right = MathF.Max(right, p.X);
            }
            least = MathF.Min(least, MathF.Max(hi - lo, right - left));
        }
        return least;
    }

    [Fact]
    public void ZooAnimalsStandTallEnoughAtTheStartZoomAndStayInsideTheirHabitat()
    {
        using var f = new ArtFixture();
        // Pixels per world unit in a 720 × 1280 window at the zoo's start zoom (an orthographic size is half the view's height).
        float pixelsPerUnit = 1280f / (2f * GameplayScene.StartZoom);
        foreach (var kind in Kinds)
        {
            var model = f.Spawn($"Animals/{kind}/{kind}_0");
            // The habitat puts its animals under a node of its own size, so both scales count.
            float scale = model.Transform.LocalScale.Y * ZooWorldTemplates.AnimalScale;
            var size = AnimalModels.Mesh(kind, 0, AnimalModels.RarityOf(kind)).Bounds.Size * scale;
            float onScreen = ScreenSize(AnimalModels.Mesh(kind, 0, AnimalModels.RarityOf(kind)).Bounds, scale) * pixelsPerUnit;
            Assert.True(onScreen >= 90f, $"{kind}: {onScreen:0} px on screen");
            // Five of a kind share a habitat of some nine units across.
            Assert.True(MathF.Max(size.X, size.Z) <= 4f, $"{kind}: covers {size}");
            // The parade and the petting keep their own size.
            Assert.Equal(1f, f.Spawn($"Animals/{kind}/{kind}_Parade0").Transform.LocalScale.Y);
        }
    }
}
