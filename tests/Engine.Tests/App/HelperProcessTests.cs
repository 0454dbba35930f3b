using Menagerie.Engine.Raylib;
using Xunit;

namespace Menagerie.Engine.Tests.App;

/// <summary>A helper program the window layer starts answers, or its failure gives null: never an exception, never a hang.</summary>
public class HelperProcessTests
{
    [Fact]
    public void AHelperThatAnswersGivesItsOutput()
    {
        Assert.Equal("hello\n", HelperProcess.Run("sh", ["-c", "echo hello"]));
    }

    [Theory]
    [InlineData("sh", new[] { "-c", "echo partial; exit 3" })]     // fails
    [InlineData("menagerie-no-such-helper", new string[0])]        // missing
    public void AHelperThatFailsOrIsMissingGivesNull(string program, string[] arguments)
    {
        Assert.Null(HelperProcess.Run(program, arguments));
    }

    [Fact]
    public void AHelperThatOutlivesItsTimeIsKilledAndGivesNull()
    {
        var pidFile = Path.Combine(Path.GetTempPath(), "menagerie-helper-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Null(HelperProcess.Run("sh", ["-c", $"echo $$ > {pidFile}; exec sleep 30"], TimeSpan.FromMilliseconds(300)));
            int pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            // The helper is gone, not left running behind the game.
            bool alive;
            try { alive = !System.Diagnostics.Process.GetProcessById(pid).HasExited; }
            catch (ArgumentException) { alive = false; }
            Assert.False(alive);
        }
        finally { File.Delete(pidFile); }
    }
}
