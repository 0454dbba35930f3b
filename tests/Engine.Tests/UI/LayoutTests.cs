/*
 * Checks where layout groups and size fitters put their children, and which triangles and texture
 * coordinates images produce. The layout tests build a small tree, run one frame so that layout
 * takes place, and compare screen rectangles worked out by hand. The mesh tests skip the frame and
 * call the mesh builder directly on a UiMesh. Screen y grows upwards, so a list that fills from
 * the top starts at the highest y; mesh positions are relative to the middle of the image.
 */
using System.Numerics;
using Menagerie.Engine.UI;
using Xunit;

namespace Menagerie.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Font in which a character is as wide as the font size and a line as high, bold or not. Text
    /// sizes can then be worked out by hand: five characters at 20 are 100 wide.
    /// </summary>
    private sealed class Mono : IFontMetrics
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize;
        public float LineHeight(float fontSize) => fontSize;
    }

    /// <summary>
    /// Adds a rectangle with a LayoutElement. Sizes that the caller does not name are passed on as
    /// -1, while a 0, as for C below, is a real preferred size of nothing.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, float prefW = -1, float prefH = -1, float flexH = -1, Vector2? size = null)
    {
        var rt = UIBuilder.CreateRect(name, parent, size ?? new Vector2(10, 10));
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleHeight = flexH;
        return rt;
    }

    /// <summary>
    /// Compares the four edges as one tuple, so a failure shows the whole rectangle. Rounding to
    /// two decimals hides float noise.
    /// </summary>
    private static void AssertScreen(RectTransform rt, float x0, float y0, float x1, float y1)
    {
        var r = rt.ScreenRect;
        Assert.Equal((x0, y0, x1, y1), (MathF.Round(r.XMin, 2), MathF.Round(r.YMin, 2), MathF.Round(r.XMax, 2), MathF.Round(r.YMax, 2)));
    }

    [Fact]
    public void VerticalGroupStacksFromTheTopWithPaddingSpacingAndFlexibleSpace()
    {
        using var host = UiFixture.Host();
        RectTransform a = null!, b = null!, c = null!, skipped = null!;
        UiFixture.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("C");
            var box = UiFixture.At(canvas.Transform, "Box", 0, 0, 300, 1000);
            var g = box.GameObject.AddComponent<VerticalLayoutGroup>();
            // The order is left, right, top, bottom: children span x 10 to 280, and the first one
            // starts at 1000 − 30 = 970.
            g.Padding = new RectOffset(10, 20, 30, 40);
            g.Spacing = 5;
            // With this off, A and B keep their preferred heights and the spare space goes to C,
            // the only child with a flexible height.
            g.ChildForceExpandHeight = false;
            a = Child(box.Transform, "A", prefH: 100);
            skipped = Child(box.Transform, "Hidden", prefH: 500);
            skipped.GameObject.SetActive(false);
            b = Child(box.Transform, "B", prefH: 50);
            c = Child(box.Transform, "C", prefH: 0, flexH: 1);
            var ignored = Child(box.Transform, "Ignored", prefH: 500);
            // Still active, yet it takes neither height nor spacing, unlike the hidden child,
            // which is left out because it is inactive.
            ignored.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
            return canvas;
        });
        host.Step();
        AssertScreen(a, 10, 870, 280, 970);
        AssertScreen(b, 10, 815, 280, 865);
        // C gets what is left: 1000 − 70 padding − 150 for A and B − two gaps of 5 = 770, from 810
        // down to 40.
        AssertScreen(c, 10, 40, 280, 810);

        // Turning a child on pushes the others down on the next layout.
        skipped.GameObject.SetActive(true);
        host.Step();
        // The shown child takes 865 down to 365, so after another gap B starts at 360, which is
        // 505 lower than before.
        AssertScreen(b, 10, 310, 280, 360);
    }

    [Fact]
    public void HorizontalGroupWithoutSizeControlAlignsChildrenInTheMiddle()
    {
        using var host = UiFixture.Host();
        RectTransform a = null!, b = null!;
        UiFixture.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("C");
            var box = UiFixture.At(canvas.Transform, "Row", 0, 0, 400, 200);
            var g = box.GameObject.AddComponent<HorizontalLayoutGroup>();
            // The group then only places the children and leaves them the sizes they were created
            // with.
            g.ChildControlWidth = g.ChildControlHeight = false;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
            g.Spacing = 10;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            a = UIBuilder.CreateRect("A", box.Transform, new Vector2(100, 50));
            b = UIBuilder.CreateRect("B", box.Transform, new Vector2(60, 80));
            return canvas;
        });
        host.Step();
        // The row is 100 + 10 + 60 = 170 wide, so it starts at (400 − 170) / 2 = 115. Each child
        // is centred vertically by its own height: (200 − 50) / 2 = 75 for A and 60 for B.
        AssertScreen(a, 115, 75, 215, 125);
        AssertScreen(b, 225, 60, 285, 140);
    }

    [Fact]
    public void GridFillsRowsOfFixedColumns()
    {
        using var host = UiFixture.Host();
        var cells = new List<RectTransform>();
        UiFixture.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("C");
            var box = UiFixture.At(canvas.Transform, "Grid", 0, 0, 500, 500);
            var g = box.GameObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(10, 5);
            g.Constraint = GridConstraint.FixedColumnCount;
            // Four columns would fit as well, 4 × 100 + 3 × 10 = 430 of 500, so the result depends
            // on this limit.
            g.ConstraintCount = 3;
            for (int i = 0; i < 7; i++) cells.Add(UIBuilder.CreateRect($"Cell {i}", box.Transform));
            return canvas;
        });
        host.Step();
        AssertScreen(cells[0], 0, 450, 100, 500);
        AssertScreen(cells[2], 220, 450, 320, 500);
        // Cell 4 is in row 1, column 1: x = 110, and its top is 500 − 55 = 445. Cell 6 opens row
        // 2, with its top at 390.
        AssertScreen(cells[4], 110, 395, 210, 445);
        AssertScreen(cells[6], 0, 340, 100, 390);
    }

    [Fact]
    public void ContentSizeFitterGrowsTheListAndTheLabelToTheirPreferredSize()
    {
        using var host = UiFixture.Host();
        // Registered before any text is built, so that the labels are measured with the simple
        // font.
        host.Context.SetService<IFontMetrics>(new Mono());
        RectTransform list = null!;
        Text label = null!, wrapped = null!;
        UiFixture.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("C");
            list = UIBuilder.CreateRect("List", canvas.Transform, new Vector2(300, 10));
            var g = list.GameObject.AddComponent<VerticalLayoutGroup>();
            g.Padding = new RectOffset(5, 5, 5, 5);
            g.Spacing = 10;
            g.ChildForceExpandHeight = false;
            // Only the height is fitted. The width stays at 300, and that decides where the
            // wrapped label breaks.
            list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 3; i++) Child(list, $"Row {i}", prefH: 40);
            // A wrapped label in the list takes the height of its lines at the list's width.
            wrapped = UIBuilder.CreateText("Wrapped", list, "aaaa bbbb cccc dddd", 20, Color.White);

            label = UIBuilder.CreateText("Label", canvas.Transform, "<b>12345</b>", 20, Color.White);
            label.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
            return canvas;
        });
        host.Step();
        // Inner width 290 holds 14 characters of 20: "aaaa bbbb cccc" (280) then "dddd" — two lines of 20.
        Assert.Equal(2, wrapped.GetLayout().Lines.Count);
        // Four children have three gaps between them: 5 + 120 + 40 + 30 + 5 = 200.
        Assert.Equal(5 + 40 * 3 + 40 + 10 * 3 + 5, list.Size.Y, 2);
        // The tags do not count: only the five digits are measured, 5 × 20.
        Assert.Equal(100, label.RectTransform.Size.X, 2);

        label.Value = "12";
        // Setting the text is enough to have the label fitted again in the next frame: 2 × 20 =
        // 40.
        host.Step();
        Assert.Equal(40, label.RectTransform.Size.X, 2);
    }
}

/// <summary>
/// Builds image meshes without drawing them and checks area covered, slicing and texture
/// coordinates.
/// </summary>
public class ImageMeshTests
{
    /// <summary>
    /// Adds up the triangle areas from half the cross product of two edges. The absolute value
    /// makes winding irrelevant; overlapping triangles would count twice, so an expected area also
    /// shows that there are none.
    /// </summary>
    private static float Area(UiMesh m)
    {
        float a = 0;
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            var p0 = m.Vertices[m.Indices[i]].Position;
            var p1 = m.Vertices[m.Indices[i + 1]].Position;
            var p2 = m.Vertices[m.Indices[i + 2]].Position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) / 2;
        }
        return a;
    }

    private static Image MakeImage(HeadlessHost host, Vector2 size, Sprite? sprite = null)
    {
        return UiFixture.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("C");
            return UIBuilder.CreateImage("I", canvas.Transform, size, Color.White, sprite);
        });
    }

    // Fill of a 200 × 200 image and the area it covers. Radial fills sweep an angle, so the area is
    // proportional at multiples of 45° only: 0.6 of a turn from the top is half the square plus the
    // triangle from the bottom middle 36° on, 100 × 100·tan 36° / 2.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.3f, 12000f)]
    [InlineData(FillMethod.Vertical, 0.75f, 30000f)]
    [InlineData(FillMethod.Radial360, 0.125f, 5000f)]
    [InlineData(FillMethod.Radial360, 0.375f, 15000f)]
    [InlineData(FillMethod.Radial360, 0.6f, 23632.71f)]
    [InlineData(FillMethod.Radial360, 1f, 40000f)]
    [InlineData(FillMethod.Radial180, 0.5f, 20000f)]
    [InlineData(FillMethod.Radial90, 0.5f, 20000f)]
    public void FilledImagesCoverTheSweptPartOfTheRectangle(FillMethod method, float amount, float area)
    {
        using var host = UiFixture.Host();
        var img = MakeImage(host, new Vector2(200, 200));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        var mesh = new UiMesh();
        img.BuildMesh(mesh);
        // Compared to the nearest whole unit, since the radial cuts go through a tangent.
        Assert.Equal(area, Area(mesh), 0);
        img.FillAmount = 0;
        // Uses the mesh that still holds the triangles from above, so BuildMesh has to clear it
        // even when there is nothing to draw.
        img.BuildMesh(mesh);
        Assert.Empty(mesh.Indices);
    }

    [Fact]
    public void SlicedImageKeepsItsCornersAtBorderSizeAndShrinksThemWhenTooSmall()
    {
        using var host = UiFixture.Host();
        var tex = new Texture2D(64, 64);
        // The border order is left, bottom, right, top, which explains the uneven cuts in y: −50 +
        // 8 = −42 and 50 − 24 = 26.
        var sprite = new Sprite(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f), 1f, new Vector4(16, 8, 16, 24));
        var img = MakeImage(host, new Vector2(300, 100), sprite);
        // Nothing here sets the type: giving the image a sprite with a border is enough.
        Assert.Equal(ImageType.Sliced, img.Type);
        var mesh = new UiMesh();
        img.BuildMesh(mesh);
        // Three by three quads with two triangles each, six indices per quad.
        Assert.Equal(9 * 6, mesh.Indices.Count);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        var ys = mesh.Vertices.Select(v => v.Position.Y).Distinct().Order().ToArray();
        Assert.Equal([-150f, -134f, 134f, 150f], xs);
        Assert.Equal([-50f, -42f, 26f, 50f], ys);
        // The corner quad samples exactly the corner of the sprite.
        var corner = mesh.Vertices.Where(v => v.Position.X == -150 || v.Position.X == -134).Where(v => v.Position.Y == -50 || v.Position.Y == -42).Select(v => v.Uv).ToArray();
        Assert.Contains(new Vector2(16 / 64f, 8 / 64f), corner);

        img.RectTransform.SizeDelta = new Vector2(16, 100); // narrower than the side borders together
        img.BuildMesh(mesh);
        xs = mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        // The side borders need 32 but only 16 is there, so both shrink to half, 8 each. They meet
        // at 0 and the middle column has no width, which leaves three distinct x values.
        Assert.Equal([-8f, 0f, 8f], xs);
        img.FillCenter = false;
        img.RectTransform.SizeDelta = new Vector2(300, 100);
        img.BuildMesh(mesh);
        // Without the centre eight quads remain. The full size is restored first, so that the
        // shrunken case does not affect the count.
        Assert.Equal(8 * 6, mesh.Indices.Count);
    }

    [Fact]
    public void RawImageShowsItsUvRectAndReportsTheTextureSize()
    {
        using var host = UiFixture.Host();
        var raw = UiFixture.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("C");
            var rt = UIBuilder.CreateRect("Icon", canvas.Transform, new Vector2(100, 50));
            return rt.GameObject.AddComponent<RawImage>();
        });
        raw.Texture = new Texture2D(128, 64);
        // Shows the right half of the texture: u runs from 0.5 to 1 and v from 0 to 1.
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        var mesh = new UiMesh();
        raw.PopulateMesh(mesh);
        Assert.Same(raw.Texture, raw.MainTexture);
        // Single also fails if a corner has more than one vertex, or none.
        Assert.Equal(new Vector2(0.5f, 0), mesh.Vertices.Single(v => v.Position == new Vector2(-50, -25)).Uv);
        Assert.Equal(new Vector2(1, 1), mesh.Vertices.Single(v => v.Position == new Vector2(50, 25)).Uv);
        // The preferred size counts only the part shown: 128 × 0.5 wide and 64 × 1 high.
        Assert.Equal((64f, 64f), (raw.PreferredWidth, raw.PreferredHeight));
    }
}
