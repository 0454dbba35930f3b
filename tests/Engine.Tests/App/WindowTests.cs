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
        new WindowSettings { Width = 720, Height = 1280, Fullscreen = true }.Save(_dir);
        var back = WindowSettings.Load(_dir);
        Assert.NotNull(back);
        Assert.Equal((720, 1280, true), (back!.Width, back.Height, back.Fullscreen));
        Assert.False(File.Exists(Path.Combine(_dir, WindowSettings.FileName + ".tmp")), "the temporary file is renamed into place");
    }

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

    [Theory]
    [InlineData("Showcase", "Showcase")]
    [InlineData("Minigames/Runner", "Minigames_Runner")]
    [InlineData("..", "_")]
    [InlineData("", "_")]
    public void SmokeScreenshotsAreNamedSafely(string scene, string file) => Assert.Equal(file, GameApp.SafeFileName(scene));
}
