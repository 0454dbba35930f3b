/*
 * Runs the game's entry point inside the test process and checks its exit code, its written output
 * and the log it leaves in the data folder. The command-line tests go through Run, which captures
 * both writers and keeps the debug console quiet. A test that needs a data folder builds a unique
 * path under the temp folder, passes it with --data-dir, and deletes the folder in a finally
 * block. The expected codes are 0 for a finished run or the help, 2 for a usage error and 1 for a
 * window without a display.
 */
using Menagerie.App;
using Xunit;

namespace Menagerie.Engine.Tests.App;

public class CommandLineTests
{
    /// <summary>
    /// Captures what a run writes instead of letting it reach the real console. The console switch
    /// is saved first and put back in the finally block, so a run that throws does not leave
    /// logging off for the code that follows.
    /// </summary>
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        bool console = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = false;
        try
        {
            int code = GameApp.Run(args, output, error);
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            Debug.ConsoleEnabled = console;
        }
    }

    /// <summary>
    /// The rows fail in different ways: an unknown option alone, one after a valid option, a size
    /// that is no size, a well-formed size that is refused (10x10), a count of zero, a count that
    /// is no number, and a negative duration.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--headless", "--bogus", "1")]
    [InlineData("--window", "big")]
    [InlineData("--window", "10x10")]
    [InlineData("--frames", "0", "--headless")]
    [InlineData("--frames", "many")]
    [InlineData("--seconds", "-1")]
    public void BadCommandLinesPrintTheHelpAndExitWithTwo(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("--data-dir", error); // the help came with the error
        Assert.Contains("--smoke", error);
    }

    [Fact]
    public void HelpExitsCleanly()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        // The help goes to the output writer, while a usage error puts it in the error writer. An
        // option missing from this list can drop out of the help unnoticed.
        foreach (var option in new[] { "--data-dir", "--language", "--window", "--fullscreen", "--smoke", "--headless", "--seconds", "--frames", "--scene" })
            Assert.Contains(option, output);
    }

    /// <summary>
    /// The pair is width, then height, and the second row shows that a capital X separates them as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("720x1280", 720, 1280)]
    [InlineData("1080X1920", 1080, 1920)]
    public void WindowSizes(string text, int w, int h) => Assert.Equal((w, h), AppCommandLine.ParseSize(text));

    /// <summary>
    /// A language may be given by its English name in any case, by a bare code or by a code with a
    /// region. The region is dropped from the name: "pt-BR" gives "Portuguese".
    /// </summary>
    [Theory]
    [InlineData("Portuguese", "Portuguese")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("es", "Spanish")]
    [InlineData("english", "English")]
    public void LanguagesByNameOrCode(string given, string language)
    {
        var culture = AppCommandLine.FindCulture(given);
        Assert.NotNull(culture);
        Assert.Equal(language, ApplicationState.LanguageName(culture!));
    }

    [Fact]
    public void HeadlessRunUsesTheDataDirAndQuitsAfterExactlyTheFramesAsked()
    {
        // Only the path is made here. The run has to create the folder itself, or reading the log
        // below fails.
        var dir = Path.Combine(Path.GetTempPath(), "menagerie-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, error) = Run("--headless", "--frames", "7", "--data-dir", dir, "--language", "Spanish");
            // The run's error text is passed as the assertion message, so a failure shows why the
            // run stopped and not just a wrong code.
            Assert.True(code == 0, error);
            var log = File.ReadAllText(Path.Combine(dir, GameApp.LogFileName));
            Assert.Contains($"data in {Path.GetFullPath(dir)}", log);
            Assert.Contains("language Spanish", log);
            Assert.Contains("quitting after 7 frames", log);
        }
        finally
        {
            // A run that fails early may not have created the folder. Deleting a missing folder
            // throws, which would hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Both runs share one data folder, which is what carries the choice over. Here --language
    /// plays the part of the system language: it decides while the folder holds no choice, and
    /// loses to a stored one.
    /// </summary>
    [Fact]
    public void TheLanguageOfTheFirstPlayIsKeptAndTheStartUpLogNamesTheOneUsed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "menagerie-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first play takes the system language (here Spanish) and keeps it.
            var (code, _, error) = Run("--headless", "--frames", "240", "--data-dir", dir, "--language", "Spanish");
            Assert.True(code == 0, error);
            // The language belongs to the run's host, which is gone; its choice is in the data folder's preferences.
            using (var stored = new HeadlessHost(dataPath: dir))
                Assert.Equal("Spanish", PlayerPrefs.GetString(Settings.LanguagePrefKey, ""));
            // A later start on a system in Portuguese plays in the kept Spanish, and says so.
            (code, _, error) = Run("--headless", "--frames", "120", "--data-dir", dir, "--language", "Portuguese");
            Assert.True(code == 0, error);
            var log = File.ReadAllText(Path.Combine(dir, GameApp.LogFileName));
            Assert.Contains("language Spanish", log);
            // The language belongs to the run's host, which is gone; its choice is in the data folder's preferences.
            using (var stored = new HeadlessHost(dataPath: dir))
                Assert.Equal("Spanish", PlayerPrefs.GetString(Settings.LanguagePrefKey, ""));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void HeadlessSecondsCountGameTime()
    {
        var dir = Path.Combine(Path.GetTempPath(), "menagerie-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, error) = Run("--headless", "--seconds", "0.5", "--data-dir", dir);
            Assert.True(code == 0, error);
            // The text begins at "and" so that the check does not depend on how many frames make
            // up the half second.
            Assert.Contains("and 0.5 s of game time", File.ReadAllText(Path.Combine(dir, GameApp.LogFileName)));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The other arguments are valid in both runs, so the code 2 comes from the unknown name alone.
    /// </summary>
    [Fact]
    public void AnUnknownSceneOrLanguageIsAUsageError()
    {
        var dir = Path.Combine(Path.GetTempPath(), "menagerie-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, error) = Run("--headless", "--frames", "1", "--data-dir", dir, "--scene", "Nowhere");
            Assert.Equal(2, code);
            Assert.Contains("Unknown scene 'Nowhere'", error);
            Assert.Equal(2, Run("--headless", "--frames", "1", "--data-dir", dir, "--language", "Klingonese").code);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

public class NoDisplayTests
{
    [Fact]
    public void WithoutADisplayTheWindowSaysSoAndExitsWithOne()
    {
        // On other systems the test returns at once and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var dir = Path.Combine(Path.GetTempPath(), "menagerie-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A null value removes the variable. Both have to go, because a window could still
            // open through either X11 or Wayland.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var error = new StringWriter();
            // Without --headless the run takes the window path, which is the one that needs a
            // display.
            int code = GameApp.Run(["--frames", "1", "--data-dir", dir], new StringWriter(), error);
            Assert.Equal(1, code);
            Assert.Contains("no display", error.ToString());
            Assert.Contains("--headless", error.ToString());
        }
        finally
        {
            // Environment variables belong to the whole process, so later tests would find no
            // display without this. A variable that was unset was read as null, and writing null
            // leaves it unset.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
