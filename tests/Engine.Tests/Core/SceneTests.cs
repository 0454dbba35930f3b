/*
 * Checks scene switching: what survives it, when it happens, which events it raises and how an
 * async load reports progress. The constructor registers three scenes that each build one probe,
 * and records scene events in a list. _host.LoadScene switches at once and sets up the starting
 * scene, while SceneManager calls made by a test go through the frame loop. Probe callbacks are
 * read back from the shared Journal.
 */
using Xunit;

namespace Menagerie.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly List<string> _events = new();

    /// <summary>
    /// The order of registration gives the build indexes, 0 for Splash to 2 for AnimalParade. The
    /// static events belong to the current context, so the host has to exist before handlers are
    /// added.
    /// </summary>
    public SceneTests()
    {
        Journal.Lines.Clear();
        var scenes = _host.Context.Scenes;
        scenes.Register("Splash", _ => Make.Probe("splash"));
        scenes.Register("Gameplay", _ => Make.Probe("zoo"));
        scenes.Register("AnimalParade", _ => Make.Probe("parade"));
        SceneManager.ActiveSceneChanged += (from, to) => _events.Add($"changed {from.Name}->{to.Name}");
        SceneManager.SceneLoaded += (s, mode) => _events.Add($"loaded {s.Name} {mode}");
        SceneManager.SceneUnloaded += s => _events.Add($"unloaded {s.Name}");
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("name")]
    [InlineData("index")]
    [InlineData("async")]
    public void SwitchKeepsDontDestroyOnLoadObjectsAndRaisesTheEventsOnce(string how)
    {
        _host.LoadScene("Splash");
        var kept = Make.Probe("kept");
        EngineObject.DontDestroyOnLoad(kept.GameObject);
        // The kept probe has moved to its own scene, which is searched last, so the first match is
        // the splash probe.
        var splash = EngineObject.FindFirstObjectOfType<Probe>()!;
        _host.Step();
        // Drops the events raised by loading Splash, so that the comparison covers one switch.
        _events.Clear();

        kept.OnUpdate = self =>
        {
            // The switch is requested once, in the middle of frame 2. Without this check the kept
            // probe would ask again in each later frame.
            if (Time.FrameCount != 2) return;
            switch (how)
            {
                case "name": SceneManager.LoadScene("Gameplay"); break;
                case "index": SceneManager.LoadScene(1); break;
                default: SceneManager.LoadSceneAsync("Gameplay"); break;
            }
        };
        _host.Step(5);

        Assert.Equal("Gameplay", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.True(splash == null);
        Assert.True(kept != null);
        Assert.Equal("DontDestroyOnLoad", kept.GameObject.Scene.Name);
        Assert.Equal(["unloaded Splash", "changed Splash->Gameplay", "loaded Gameplay Single"], _events);
        // The kept object went on updating every frame; the zoo's probe woke in the switch and started next frame.
        Assert.Equal(Enumerable.Range(1, 6).Select(f => $"Update@{f}"), Journal.Of("kept").Where(l => l.StartsWith("Update")));
        var zoo = Journal.Of("zoo");
        // An async load takes more frames than a direct one, so the switch frame is read from the
        // Awake line and Start is expected one frame later.
        int switchFrame = int.Parse(zoo[0].Split('@')[1]);
        Assert.Equal(["Awake", "OnEnable", "Start"], zoo.Take(3).Select(l => l.Split('@')[0]));
        Assert.Equal(switchFrame + 1, int.Parse(zoo[2].Split('@')[1]));
    }

    [Fact]
    public void AChildDetachedFromAKeptObjectIsStillKept()
    {
        _host.LoadScene("Splash");
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var child = new GameObject("child", kept.Transform);
        var local = new GameObject("local");
        // Going back to the root leaves the child in the kept scene and does not return it to the
        // active one. In the other direction, local becomes kept by being placed under a kept
        // object.
        child.Transform.SetParent(null);
        local.Transform.SetParent(kept.Transform);
        _host.LoadScene("Gameplay");
        Assert.True(child != null);
        Assert.True(local != null);
        Assert.Equal("DontDestroyOnLoad", child.Scene.Name);
    }

    [Fact]
    public void LoadSceneDuringAFrameSwitchesAtItsEnd()
    {
        _host.LoadScene("Splash");
        var splash = EngineObject.FindFirstObjectOfType<Probe>()!;
        bool aliveAfterCall = false;
        splash.OnUpdate = self =>
        {
            SceneManager.LoadScene("Gameplay");
            // Checked right after the call, inside the same Update: the old probe must be alive
            // and its scene still active. The flag starts false, so a callback that never ran
            // fails the test too.
            aliveAfterCall = self != null && SceneManager.GetActiveScene().Name == "Splash";
        };
        _host.Step();
        Assert.True(aliveAfterCall);
        Assert.Equal("LateUpdate@1", Journal.Of("splash")[^3]); // the old scene finished its frame
        Assert.Equal(["OnDisable@1", "OnDestroy@1"], Journal.Of("splash")[^2..]);
        Assert.Equal("Gameplay", SceneManager.GetActiveScene().Name);
    }

    /// <summary>
    /// A null name selects the index overload. With three scenes the valid indexes are 0 to 2, so
    /// -1 and 3 test both ends.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", null)]
    [InlineData(null, -1)]
    [InlineData(null, 3)]
    public void UnknownSceneIsAClearError(string? name, int? index)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() =>
        {
            // The async call must throw here as well, and not report the bad index later through
            // its operation.
            if (name != null) SceneManager.LoadScene(name); else SceneManager.LoadSceneAsync(index!.Value);
        });
        Assert.Contains("is not in the build list", e.Message);
        Assert.Contains(name ?? index!.Value.ToString(), e.Message);
        // Untitled is the scene that is active before any load.
        Assert.Equal("Untitled", SceneManager.GetActiveScene().Name); // nothing changed
    }

    [Fact]
    public void AsyncLoadReportsProgressAndHoldsActivationBack()
    {
        _host.LoadScene("Splash");
        var op = SceneManager.LoadSceneAsync("AnimalParade");
        op.AllowSceneActivation = false;
        int completed = 0;
        op.Completed += _ => completed++;

        // The first entry is taken before a frame has run. Loading then goes up to 0.9 in two
        // steps and stays there while activation is held back; 1 is reached only with the switch.
        var progress = new List<float> { op.Progress };
        for (int i = 0; i < 4; i++)
        {
            _host.Step();
            progress.Add(op.Progress);
        }
        Assert.Equal([0f, 0.45f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(op.IsDone);
        Assert.Equal("Splash", SceneManager.GetActiveScene().Name);
        Assert.Empty(Journal.Of("parade"));

        // Four steps have run, so the allowed switch happens in frame 5 and the new probe wakes in
        // that same frame.
        op.AllowSceneActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("AnimalParade", SceneManager.GetActiveScene().Name);
        Assert.Equal(["Awake@5", "OnEnable@5"], Journal.Of("parade"));
        // Two more frames give a repeated Completed call the chance to show up in the count.
        _host.Step(2);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ObjectsMadeByOnDestroyDuringASwitchGoWithTheOldScene()
    {
        _host.LoadScene("Splash");
        var splash = EngineObject.FindFirstObjectOfType<Probe>()!;
        splash.GameObject.AddComponent<SpawnsOnDestroy>();
        // Destroying Splash runs OnDestroy, which makes a new object in the middle of the switch.
        // It has to be removed with the old scene and not leak into Gameplay, whose roots are
        // compared exactly.
        _host.LoadScene("Gameplay");
        Assert.Null(GameObject.Find("debris"));
        Assert.Equal(["zoo"], SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.Name));
    }

    private sealed class SpawnsOnDestroy : Behaviour
    {
        protected internal override void OnDestroy() => new GameObject("debris");
    }
}
