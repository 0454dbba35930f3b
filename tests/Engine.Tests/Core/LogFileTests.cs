/*
 * Checks how log files are rotated, limited in size and formatted. Two tests drive LogFileSink
 * directly, and the third goes through a host and the static Debug calls. Each test has its own
 * temporary folder, and a fake clock that stands still makes the time stamps exact.
 */
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Menagerie.Engine.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "menagerie-log-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 890, TimeSpan.Zero));

    /// <summary>
    /// The folder is made by the code under test, so it may be missing if a test fails early.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Ordinal order puts "menagerie.1.log" before "menagerie.log", because '1' sorts before 'l'.
    /// </summary>
    private string[] Files() => Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void EachSessionStartsAFreshFileAndOnlyTheLastFewAreKept()
    {
        for (int session = 1; session <= 5; session++)
        {
            // The limit counts the current file as well: keep 3 means menagerie.log and two older
            // ones. Each new sink moves the files up by one number, so after five sessions 1 and 2
            // are gone.
            using var sink = new LogFileSink(_dir, _clock, keep: 3);
            sink.Write(LogType.Log, $"session {session}");
        }
        Assert.Equal(["menagerie.1.log", "menagerie.2.log", "menagerie.log"], Files());
        Assert.Contains("session 5", File.ReadAllText(Path.Combine(_dir, "menagerie.log")));
        Assert.Contains("session 4", File.ReadAllText(Path.Combine(_dir, "menagerie.1.log")));
        Assert.Contains("session 3", File.ReadAllText(Path.Combine(_dir, "menagerie.2.log")));
    }

    [Fact]
    public void ABigSessionRotatesTooAndStaysWithinTheLimit()
    {
        using var sink = new LogFileSink(_dir, _clock, keep: 2, maxBytes: 2048);
        // Each message has 49 characters, so 200 of them are at least 9800 bytes. That is more
        // than two files of 2048 can hold, so old lines must be dropped.
        for (int i = 0; i < 200; i++) sink.Write(LogType.Log, $"line {i:D3} " + new string('x', 40));
        Assert.Equal(["menagerie.1.log", "menagerie.log"], Files());
        foreach (var f in Files()) Assert.True(new FileInfo(Path.Combine(_dir, f)).Length <= 2048);
        // The sink is still open here, so the last line has to be on disk without waiting for
        // Dispose.
        Assert.Contains("line 199", File.ReadAllText(sink.CurrentFile));
    }

    [Fact]
    public void HostWritesTheEngineLogWithTimeAndLevel()
    {
        using (var host = new HeadlessHost(start: _clock.GetUtcNow(), dataPath: _dir))
        {
            host.StartLogFile();
            Debug.Log("Game Saved!");
            Debug.LogWarning("low fuel");
            Debug.LogError("saucer lost");
        }
        // Logging without a host must not throw, and the exact comparison below shows that the
        // line does not reach the closed file.
        Debug.Log("after the host is gone");
        var lines = File.ReadAllLines(Path.Combine(_dir, "menagerie.log"));
        Assert.Equal([
            "2026-03-04T05:06:07.890Z [info] Game Saved!",
            "2026-03-04T05:06:07.890Z [warning] low fuel",
            "2026-03-04T05:06:07.890Z [error] saucer lost",
        ], lines);
    }
}
