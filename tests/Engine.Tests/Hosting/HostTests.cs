/*
 * Covers the frame loop, clocks, scripted input, exception handling, application events, the data
 * folder, language names and random draws. Most host tests attach a small private Behaviour that
 * records its callbacks, step the host, and compare the record with an exact list or count. Static
 * classes such as Time, Clock and Application are used while a host is alive, so the host is
 * created first and disposed at the end of the scope. The language and data path tests, and the
 * range test on RandomSource, need no host.
 */
using System.Globalization;
using System.Numerics;
using CsCheck;
using Menagerie.Engine.Tests.Core;
using Xunit;

namespace Menagerie.Engine.Tests.Hosting;

public sealed class HostTests
{
    private sealed class Counter : Behaviour
    {
        public int Fixed, Updates;
        public List<float> FixedDeltas = new();
        /// <summary>
        /// DeltaTime is read inside the callback because there it must report the fixed step
        /// length, not the length of the frame.
        /// </summary>
        protected internal override void FixedUpdate() { Fixed++; FixedDeltas.Add(Time.DeltaTime); }
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// The expected count is the scaled time divided by the 0.02 s step, with at most 8 steps per
    /// frame. Frames of 0.01 s owe half a step each, so ten of them give 5; 0.25 s frames owe 12.5
    /// each, so four of them give 4 × 8 = 32.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(0.1f, 1f, 10, 50)]
    [InlineData(0.01f, 1f, 10, 5)]
    [InlineData(0.1f, 0.5f, 10, 25)]   // time scale slows the fixed steps too
    [InlineData(0.25f, 1f, 4, 32)]     // 12.5 steps owed per frame, capped at 8
    [InlineData(2f, 1f, 3, 24)]        // a long stall is cut to the maximum delta, then capped
    public void FixedStepsCatchUpToACap(float frameTime, float timeScale, int frames, int expectedFixed)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        // Set before the first step so that the scale applies to all the counted frames.
        Time.TimeScale = timeScale;
        var c = new GameObject("c").AddComponent<Counter>();
        host.Step(frames);
        Assert.Equal(expectedFixed, c.Fixed);
        Assert.Equal(frames, c.Updates);
        // Even at half time scale a step still sees 0.02 s: scaling changes how many steps run,
        // not their size.
        Assert.All(c.FixedDeltas, d => Assert.Equal(0.02f, d));
    }

    [Theory]
    [InlineData(0.19f, 8)]   // 9.5 steps owed: one dropped
    [InlineData(0.25f, 8)]   // 12.5 owed: four dropped
    [InlineData(2f, 8)]      // cut to the maximum delta first (16.7 owed)
    [InlineData(0.15f, 7)]   // under the cap: nothing dropped
    public void AFrameTooLongToCatchUpDropsItsBacklogAndFixedTimeStaysWithinAStep(float longFrame, int expectedSteps)
    {
        // Four frames of 5 ms add up to exactly one 0.02 s step, so the long frame starts without
        // a remainder that would blur the expected count.
        using var host = new HeadlessHost(frameTime: 0.005f);
        var c = new GameObject("c").AddComponent<Counter>();
        host.Step(4); // one step, nothing left over
        int before = c.Fixed;
        host.FrameTime = longFrame;
        host.Step();
        Assert.Equal(expectedSteps, c.Fixed - before);
        host.FrameTime = 0.005f;
        // Fixed time trails frame time by less than one step, after the long frame and from then on, and the
        // ordinary frames go back to one step every four frames.
        for (int i = 0; i < 40; i++)
        {
            // Skipped steps must still move the fixed clock. A 0.25 s frame runs 8 steps, or 0.16
            // s, and would otherwise leave a lag of 0.09 s, well over one step. The small negative
            // bound only admits rounding.
            double lag = Time.TimeAsDouble - host.Context.Time.FixedTime;
            Assert.InRange(lag, -1e-6, Time.FixedDeltaTime);
            host.Step();
        }
        // The 40 short frames last 0.2 s, which is 10 steps; a remainder left by the long frame is
        // less than a step and is simply carried along.
        Assert.Equal(expectedSteps + 10, c.Fixed - before);
    }

    [Fact]
    public void TimeAndTheFakeClockAdvanceWithTheFrames()
    {
        var start = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        using var host = new HeadlessHost(start, frameTime: 0.5f);
        Time.TimeScale = 0.5f;
        host.Step(2); // 0.5 s frames are cut to the maximum delta of 1/3 s
        Assert.Equal(2, Time.FrameCount);
        // Unscaled time is cut but not slowed: 2 × 1/3 s. The next line halves that through the
        // time scale.
        Assert.Equal(2 / 3.0, Time.UnscaledTimeAsDouble, 5);
        Assert.Equal(1 / 3.0, Time.TimeAsDouble, 5);
        Assert.Equal(start.AddSeconds(1).UtcDateTime, Clock.UtcNow); // the wall clock is not cut
        // Moves only the wall clock; no frame is stepped here.
        host.Clock.Advance(TimeSpan.FromHours(8)); // a long absence
        Assert.Equal(start.AddSeconds(1).AddHours(8).UtcDateTime, Clock.UtcNow);
        // Checked separately because DateTime equality compares ticks and ignores Kind.
        Assert.Equal(DateTimeKind.Utc, Clock.UtcNow.Kind);
    }

    /// <summary>
    /// Within one frame the entries come in the order of the checks below: touches, key down, held,
    /// up, then wheel. The expected lists depend on that order.
    /// </summary>
    private sealed class TouchRecorder : Behaviour
    {
        public List<string> Seen = new();
        protected internal override void Update()
        {
            foreach (var t in Input.Touches) Seen.Add($"{t.FingerId}:{t.Phase}:{t.Position.X},{t.Position.Y}");
            if (Input.GetKeyDown(KeyCode.Escape)) Seen.Add("esc-down");
            if (Input.GetKey(KeyCode.Escape)) Seen.Add("esc-held");
            if (Input.GetKeyUp(KeyCode.Escape)) Seen.Add("esc-up");
            if (Input.MouseScrollDelta.Y != 0) Seen.Add($"wheel {Input.MouseScrollDelta.Y}");
        }
    }

    [Fact]
    public void ScriptedInputReachesTheModel()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<TouchRecorder>();
        // An idle frame must record nothing, as the list is not cleared before the first check.
        host.Step();
        // Tap, Drag and Pinch step the host themselves, so their results can be read without a
        // further Step.
        host.Tap(new Vector2(10, 20));
        Assert.Equal(["0:Began:10,20", "0:Ended:10,20"], r.Seen);

        r.Seen.Clear();
        // Three moves split the 30 units into tens, and the release repeats the last position.
        host.Drag(new Vector2(0, 0), new Vector2(30, 0), frames: 3);
        Assert.Equal(["0:Began:0,0", "0:Moved:10,0", "0:Moved:20,0", "0:Moved:30,0", "0:Ended:30,0"], r.Seen);

        r.Seen.Clear();
        host.PressKey(KeyCode.Escape);
        host.Scroll(-1);
        host.Step();
        // Each key state may appear once only; a key still held in a later frame would add another
        // esc-held and fail.
        Assert.Equal(["esc-down", "esc-held", "esc-up", "wheel -1"], r.Seen);

        r.Seen.Clear();
        // The fingers sit half the spread to either side of the centre. The spread goes 20, 40,
        // 60, so the left one goes 90, 80, 70 and the right one mirrors it.
        host.Pinch(new Vector2(100, 100), 20, 60, frames: 2);
        Assert.Equal(["1:Began:90,100", "2:Began:110,100", "1:Moved:80,100", "2:Moved:120,100",
            "1:Moved:70,100", "2:Moved:130,100", "1:Ended:70,100", "2:Ended:130,100"], r.Seen);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("broken update");
    }

    [Fact]
    public void HeadlessHostRethrowsButAGameHostLogsAndGoesOn()
    {
        using (var host = new HeadlessHost())
        {
            new GameObject("t").AddComponent<Thrower>();
            Assert.Throws<InvalidOperationException>(() => host.Step());
        }
        using (var host = new HeadlessHost())
        {
            // Turns off the headless behaviour tested above. Three frames must then give three
            // exceptions, so a failing behaviour keeps being updated.
            host.Context.World.RethrowExceptions = false;
            new GameObject("t").AddComponent<Thrower>();
            host.Step(3);
            Assert.Equal(3, host.Context.World.ExceptionCount);
            Assert.True(host.Logged(LogType.Exception, "broken update"));
        }
    }

    [Fact]
    public void WithoutADataFolderTheHostUsesAThrowawayOne()
    {
        // Declared outside the using block so that the path can still be checked once the host is
        // disposed.
        string dir;
        using (var host = new HeadlessHost())
        {
            dir = Application.PersistentDataPath;
            Assert.StartsWith(Path.GetTempPath(), dir);
            // The saved file proves that the folder is in use and gives Dispose a folder with
            // content to remove.
            PlayerPrefs.SetInt("x", 1);
            PlayerPrefs.Save();
            Assert.True(File.Exists(Path.Combine(dir, PrefsStore.FileName)));
        }
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void FocusAndPauseReachLiveBehaviours()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var b = new GameObject("a").AddComponent<AppEvents>();
        // Sharing one list with the event handler puts events and callbacks in a single sequence,
        // which shows that the event comes before the behaviour's own callback. No Step is called,
        // so both must come straight from the setters.
        b.Seen = seen;
        Application.PauseChanged += p => seen.Add($"event pause {p}");
        host.SetPaused(true);
        host.SetPaused(true); // no change, no callback
        host.SetFocus(false);
        host.SetPaused(false);
        Assert.Equal(["event pause True", "pause True", "focus False", "event pause False", "pause False"], seen);
    }

    private sealed class AppEvents : Behaviour
    {
        public List<string> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");
        protected internal override void OnApplicationFocus(bool focused) => Seen.Add($"focus {focused}");
    }
}

public sealed class ApplicationTests
{
    /// <summary>
    /// Region and script parts of the culture name do not count, and the result is the English
    /// name, German rather than Deutsch.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("pt", "Portuguese")]
    [InlineData("es-MX", "Spanish")]
    [InlineData("de-DE", "German")]
    [InlineData("zh-Hans-CN", "Chinese")]
    [InlineData("", "English")]
    public void SystemLanguageIsAnEnglishLanguageName(string culture, string expected) =>
        Assert.Equal(expected, ApplicationState.LanguageName(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void EnvironmentVariableOverridesTheDataFolder()
    {
        // The variable belongs to the whole process, so the old value is kept and put back in the
        // finally block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("MENAGERIE_DATA_DIR");
        try
        {
            var dir = Path.Combine(Path.GetTempPath(), "menagerie-env");
            Environment.SetEnvironmentVariable("MENAGERIE_DATA_DIR", dir);
            Assert.Equal(dir, ApplicationState.DefaultDataPath());
            // Null removes the variable, which brings the platform's default path back into play.
            Environment.SetEnvironmentVariable("MENAGERIE_DATA_DIR", null);
            if (OperatingSystem.IsLinux()) Assert.EndsWith("comet-menagerie", ApplicationState.DefaultDataPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("MENAGERIE_DATA_DIR", old);
        }
    }

    [Fact]
    public void VersionIsTheInformationalVersionWithoutBuildMetadata()
    {
        using var host = new HeadlessHost();
        // Both 1.2.3 and 1.2.3-beta.1 match; a + suffix fails because the pattern is anchored and
        // has no place for it.
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?$", Application.Version);
    }
}

public sealed class GameRandomTests
{
    [Fact]
    public void TheSameSeedGivesTheSameDraws()
    {
        using var host = new HeadlessHost(seed: 7);
        // ToArray draws the numbers now. A lazy query would run only during the comparison, after
        // the generator had been seeded again.
        var first = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.InitState(7);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)));
    }

    [Fact]
    public void RangesFollowTheClassicEnds()
    {
        // The span is at least 1, so the integer range is never empty here; equal ends are checked
        // separately below.
        Gen.Select(Gen.Int[-1000, 1000], Gen.Int[1, 50], Gen.Int).Sample((lo, span, seed) =>
        {
            var r = new RandomSource(seed);
            for (int i = 0; i < 50; i++)
            {
                int n = r.Range(lo, lo + span);
                // The integer range excludes its upper end, while the float range below may return
                // it.
                if (n < lo || n >= lo + span) return false;
                float f = r.Range(lo, lo + (float)span);
                if (f < lo || f > lo + span) return false;
                float v = r.Value;
                if (v is < 0f or > 1f) return false;
            }
            // Equal ends return that value instead of failing, and a range of 5 to 6 holds only
            // the integer 5.
            return r.Range(lo, lo) == lo && r.Range(5, 6) == 5;
        });
    }
}
