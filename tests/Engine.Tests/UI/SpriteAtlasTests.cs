/*
 * Checks that a sprite atlas packs sprites into square pages, opens another page when the last is
 * full, and refuses a sprite that no page could hold.
 */
using Menagerie.Engine.UI;
using Xunit;

namespace Menagerie.Engine.Tests.UI;

public class SpriteAtlasTests
{
    [Fact]
    public void AFullPageOpensAnotherAndEarlierSpritesKeepTheirPixels()
    {
        var atlas = new SpriteAtlas(64, "Test Atlas");
        // 28-pixel squares with a 2-pixel gap: two per shelf and two shelves per 64-pixel page.
        var red = atlas.Add("red", 28, 28, _ => Color.Red);
        // Red and these three take all four places of the first page, so blue, the fifth sprite,
        // must open the second.
        for (int i = 0; i < 3; i++) atlas.Add($"filler-{i}", 28, 28, _ => Color.White);
        var blue = atlas.Add("blue", 28, 28, _ => Color.Blue);

        Assert.Equal(2, atlas.Pages.Count);
        Assert.Same(atlas.Pages[0], red.texture);
        Assert.Same(atlas.Pages[1], blue.texture);
        Assert.Equal("Test Atlas 2", atlas.Pages[1].Name);
        Assert.Equal((Color32)Color.Red, PixelAt(atlas.Pages[0], red));
        Assert.Equal((Color32)Color.Blue, PixelAt(atlas.Pages[1], blue));
        Assert.True(atlas.TryGet("red", out var again));
        Assert.Same(red, again);
    }

    [Fact]
    public void ASpriteLargerThanAPageIsRefused()
    {
        var atlas = new SpriteAtlas(64);
        Assert.Throws<ArgumentException>(() => atlas.Add("huge", 80, 10, _ => Color.White));
        Assert.Single(atlas.Pages);
    }

    private static Color32 PixelAt(Texture2D page, Sprite sprite)
    {
        var r = sprite.rect;
        // Pixels are stored row by row: the centre of a 28-pixel sprite at (0, 0) on a 64-wide
        // page is at 14 × 64 + 14 = 910.
        return page.Pixels[(int)(r.Y + r.Height / 2) * page.Width + (int)(r.X + r.Width / 2)];
    }
}
