/*
 * Checks the smoke run, which plays a list of scenes on a headless host, asks a callback for a
 * screenshot of a scene and returns a message for a scene that failed. The scenes are small
 * builders registered by the tests, with behaviours that throw, quit or count their updates. xUnit
 * creates a new instance for each test case, so each case has its own temporary folder, removed by
 * Dispose.
 */
using Menagerie.App;
using Xunit;

namespace Menagerie.Engine.Tests.App;

public class SmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("menagerie-smoke").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private sealed class Boom : Behaviour
    {
        /// <summary>
        /// Counts down to a single throw: 29 updates bring it to 1, the 30th brings it to 0 and
        /// throws, and later ones go below zero. That is why exactly one exception is expected in
        /// the log, and why the scene must run for at least 30 frames.
        /// </summary>
        public int After = 30;
        protected internal override void Update()
        {
            if (--After == 0) throw new InvalidOperationException("kaboom");
        }
    }

    private sealed class Quitter : Behaviour
    {
        protected internal override void Update() => Application.Quit();
    }

    /// <summary>
    /// A failed build or a logged exception lets the run go on to the next scene, but a quit ends
    /// it. So five registered scenes give three failures, and the fifth is not played.
    /// </summary>
    [Fact]
    public void EveryFailingSceneIsNamedAndTheGoodOnesPass()
    {
        bool console = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = false;
        try
        {
            using var host = new HeadlessHost();
            var store = host.Context.Scenes;
            store.Register("Good", _ => new GameObject("fine"));
            store.Register("Throws/On Build", _ => throw new InvalidOperationException("no floor"));
            store.Register("Logs", _ => new GameObject("bad").AddComponent<Boom>());
            store.Register("Quits", _ => new GameObject("q").AddComponent<Quitter>());
            store.Register("Never reached", _ => new GameObject("late"));
            var shots = new List<string>();
            var output = new StringWriter();
            // The callback writes a real file because a scene without one counts as failed.
            var failures = GameApp.Smoke(host, store.BuildList, _dir, p => { shots.Add(p); File.WriteAllText(p, "png"); }, output);

            Assert.Equal(3, failures.Count);
            Assert.Contains("scene Throws/On Build threw: InvalidOperationException: no floor", failures[0]);
            Assert.Contains("scene Logs logged 1 exception(s)", failures[1]);
            Assert.Contains("kaboom", failures[1]);
            Assert.Contains("scene Quits quit the game", failures[2]);
            Assert.Contains("smoke: Good ->", output.ToString());
            Assert.Equal(Path.Combine(_dir, "Good.png"), shots[0]);
            // The list holds the scenes that were started, failed ones included, under their file
            // names: the slash in "Throws/On Build" becomes an underscore.
            Assert.Equal(new[] { "Good", "Throws_On Build", "Logs", "Quits" }, File.ReadAllLines(Path.Combine(_dir, "scenes.txt")));
        }
        finally
        {
            Debug.ConsoleEnabled = console;
        }
    }

    private sealed class FrameCounter : Behaviour
    {
        /// <summary>
        /// Static because the builder creates the component out of the test's reach. Both rows
        /// share it, hence the reset before each run.
        /// </summary>
        public static int Updates;
        protected internal override void Update() => Updates++;
    }

    [Theory]
    [InlineData(GameApp.SmokeFrames)]
    [InlineData(7)]
    public void EachSceneRunsTheFramesAskedBeforeItsScreenshot(int frames)
    {
        using var host = new HeadlessHost();
        host.Context.Scenes.Register("Counted", _ => new GameObject("c").AddComponent<FrameCounter>());
        FrameCounter.Updates = 0;
        // Starts at -1 so that a callback that was not called differs from one called before the
        // first update.
        int atShot = -1;
        // The first row leaves the frame count out, which checks that the default is SmokeFrames.
        // The other row passes its count.
        var failures = frames == GameApp.SmokeFrames
            ? GameApp.Smoke(host, host.Context.Scenes.Loadable.ToList(), _dir, p => { atShot = FrameCounter.Updates; File.WriteAllText(p, "png"); }, new StringWriter())
            : GameApp.Smoke(host, host.Context.Scenes.Loadable.ToList(), _dir, p => { atShot = FrameCounter.Updates; File.WriteAllText(p, "png"); }, new StringWriter(), frames);
        Assert.Empty(failures);
        Assert.Equal(frames, atShot);
    }

    /// <summary>
    /// The callback returns normally but writes nothing, so the failure must come from looking for
    /// the file.
    /// </summary>
    [Fact]
    public void AMissingScreenshotFailsTheScene()
    {
        using var host = new HeadlessHost();
        host.Context.Scenes.Register("Blank", _ => new GameObject("x"));
        var failures = GameApp.Smoke(host, host.Context.Scenes.Loadable.ToList(), _dir, _ => { }, new StringWriter());
        Assert.Equal("scene Blank: no screenshot was written", Assert.Single(failures));
    }
}
