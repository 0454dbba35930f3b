/*
 * Covers the parts of the window layer that can be checked without opening a window: the
 * remembered window size, the characters and raster sizes of the fonts, the file names of
 * screenshots, and the native functions the mouse button hook looks up. The tests that touch disk
 * use a unique folder path, which does not exist until something writes there and which Dispose
 * removes if it does.
 */
using Menagerie.App;
using Menagerie.Engine.Raylib;
using Xunit;

namespace Menagerie.Engine.Tests.App;

public class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "menagerie-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void TheWindowSizeIsRememberedAcrossRuns()
    {
        // The folder does not exist yet, so Save has to create it.
        new WindowSettings { Width = 720, Height = 1280, Fullscreen = true }.Save(_dir);
        var back = WindowSettings.Load(_dir);
        Assert.NotNull(back);
        Assert.Equal((720, 1280, true), (back!.Width, back.Height, back.Fullscreen));
        Assert.False(File.Exists(Path.Combine(_dir, WindowSettings.FileName + ".tmp")), "the temporary file is renamed into place");
    }

    /// <summary>
    /// Empty text, broken JSON, a width too small, a height too large and a JSON null all give
    /// null, not an exception. One absurd dimension is enough to drop the whole size.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("{\"Width\": 50, \"Height\": 900}")]
    [InlineData("{\"Width\": 800, \"Height\": 99999}")]
    [InlineData("null")]
    public void ABrokenOrAbsurdFileIsIgnored(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, WindowSettings.FileName), text);
        Assert.Null(WindowSettings.Load(_dir));
    }

    [Fact]
    public void NoFileMeansNoRememberedSize() => Assert.Null(WindowSettings.Load(_dir));

    [Theory]
    [InlineData('ã')] [InlineData('õ')] [InlineData('ç')] [InlineData('á')] [InlineData('ê')] [InlineData('í')]
    [InlineData('ó')] [InlineData('ú')] [InlineData('ñ')] [InlineData('¿')] [InlineData('¡')] [InlineData('ü')]
    [InlineData('Ç')] [InlineData('Ñ')] [InlineData('€')] [InlineData('…')] [InlineData('★')] [InlineData('—')]
    public void TheFontCarriesThePortugueseAndSpanishGlyphs(char c) => Assert.Contains((int)c, FontLibrary.Codepoints);

    /// <summary>
    /// The slash is replaced so that a scene name does not lead into a subfolder. A name of ".." or
    /// nothing becomes an underscore, since neither can name a file.
    /// </summary>
    [Theory]
    [InlineData("Showcase", "Showcase")]
    [InlineData("Minigames/Runner", "Minigames_Runner")]
    [InlineData("..", "_")]
    [InlineData("", "_")]
    public void SmokeScreenshotsAreNamedSafely(string scene, string file) => Assert.Equal(file, GameApp.SafeFileName(scene));
}

public class FontStepTests
{
    /// <summary>
    /// A size that is a step stays as it is (16, 96), and one in between goes up to the next. The
    /// steps widen with size: 13 goes up by 1, 17 by 3 and 49 by 7.
    /// </summary>
    [Theory]
    [InlineData(8, 8)]
    [InlineData(13, 14)]
    [InlineData(16, 16)]
    [InlineData(17, 20)]
    [InlineData(47, 48)]
    [InlineData(49, 56)]
    [InlineData(96, 96)]
    public void SizesAreRoundedUpToSteps(int asked, int raster) => Assert.Equal(raster, FontLibrary.Step(asked));

    [Fact]
    public void EverySizeGetsAFontAtLeastAsLargeAndFewFontsInAll()
    {
        // The second argument of Range is a count, so this covers sizes 8 to 127. The upper bound
        // limits wasted raster: 17 may get at most 22.25, and gets 20.
        var rasters = Enumerable.Range(8, 120).Select(FontLibrary.Step).ToList();
        Assert.All(Enumerable.Range(8, 120).Zip(rasters), p => Assert.InRange(p.Second, p.First, p.First * 1.25 + 1));
        Assert.InRange(rasters.Distinct().Count(), 1, 30);
    }
}

public class MouseButtonHookTests
{
    [Fact]
    public void TheLinuxRaylibNamesTheGlfwFunctionsTheHookNeeds()
    {
        if (!OperatingSystem.IsLinux()) return;
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        // The library lies in the runtimes folder or directly beside the program, depending on how
        // the build lays out native files.
        if (!File.Exists(lib)) lib = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        // The last name does not exist in the library. It must be left out of the result without
        // spoiling the lookup of the others.
        var symbols = ElfSymbols.ReadFunctions(lib, "PollInputEvents", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "NoSuchFunction");
        Assert.NotNull(symbols);
        // Ordinal order puts capitals before small letters, so "PollInputEvents" comes first.
        Assert.Equal(["PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"], symbols!.Keys.Order(StringComparer.Ordinal).ToArray());
        Assert.All(symbols.Values, v => Assert.NotEqual(0UL, v));
    }
}
