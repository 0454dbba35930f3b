/*
 * Runs probe behaviours in a headless host and compares the journal of their callbacks with an
 * exact expected sequence. Tests build objects through Make.Probe or by hand, advance time with
 * _host.Step, then read the entries of one id with Journal.Of. The host has to exist first,
 * because both object creation and the journal go through the current engine context. Frame stamps
 * carry meaning: work done before the first Step is stamped 0, and work done between two steps
 * carries the number of the frame that ran last.
 */
using Xunit;

namespace Menagerie.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    // 0.02 s frames: exactly one fixed step per frame.
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    /// <summary>
    /// Field initialisers run before the constructor body, so _host is already there when
    /// Journal.Lines looks up the list kept for it.
    /// </summary>
    public LifecycleTests() => Journal.Lines.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ObjectMadeBeforeTheFirstFrameWakesAtOnceAndStartsInFrameOne()
    {
        Make.Probe("a");
        Assert.Equal(["Awake@0", "OnEnable@0"], Journal.Of("a"));
        _host.Step(2);
        // Start appears in frame 1 alone, while the three update callbacks repeat in each frame.
        Assert.Equal(["Awake@0", "OnEnable@0",
            "Start@1", "FixedUpdate@1", "Update@1", "LateUpdate@1",
            "FixedUpdate@2", "Update@2", "LateUpdate@2"], Journal.Of("a"));
    }

    [Fact]
    public void ObjectMadeDuringUpdateWakesAtOnceButStartsNextFrame()
    {
        Make.Probe("spawner", onUpdate: p =>
        {
            // The frame check keeps this to one child. Without it the spawner would add another in
            // each of the three frames, and their entries would mix under the same id.
            if (Time.FrameCount == 1) Make.Probe("child", p.Transform);
        });
        _host.Step(3);
        Assert.Equal(["Awake@1", "OnEnable@1",
            "Start@2", "FixedUpdate@2", "Update@2", "LateUpdate@2",
            "FixedUpdate@3", "Update@3", "LateUpdate@3"], Journal.Of("child"));
        // It woke inside the spawner's Update, right after the spawner's own entry.
        int spawnerUpdate = Journal.Lines.IndexOf("spawner.Update@1");
        // The next index is enough because Probe.Update writes its own entry before it invokes
        // OnUpdate, and the child wakes inside that call.
        Assert.Equal("child.Awake@1", Journal.Lines[spawnerUpdate + 1]);
    }

    [Theory]
    [InlineData(false)] // the object itself is inactive
    [InlineData(true)]  // its parent is
    public void InactiveAtCreationGetsNothingUntilActivated(bool parentInactive)
    {
        Probe p;
        // The object whose active flag is flipped: the parent in one case, the probe's own object
        // in the other. The journal must come out the same for both.
        GameObject toggle;
        if (parentInactive)
        {
            toggle = new GameObject("parent");
            toggle.SetActive(false);
            p = Make.Probe("a", toggle.Transform);
        }
        else
        {
            p = Make.Probe("a", active: false);
            toggle = p.GameObject;
        }
        _host.Step(2);
        Assert.Empty(Journal.Of("a"));
        Assert.False(p.GameObject.ActiveInHierarchy);
        // The search skips inactive objects by default, so it finds nothing although the probe
        // exists.
        Assert.Null(EngineObject.FindFirstObjectOfType<Probe>());

        toggle.SetActive(true);
        // Waking happens inside SetActive, not in the next Step, so the entries bear the number of
        // the finished frame 2. Start then waits for frame 3.
        Assert.Equal(["Awake@2", "OnEnable@2"], Journal.Of("a"));
        _host.Step();
        Assert.Equal(["Awake@2", "OnEnable@2", "Start@3", "FixedUpdate@3", "Update@3", "LateUpdate@3"], Journal.Of("a"));

        // Both calls act at once, between frames 3 and 4, hence two entries stamped 3. The [6..]
        // below skips the six entries already checked.
        toggle.SetActive(false);
        toggle.SetActive(true);
        _host.Step();
        // Awake and Start run once in a lifetime; enabling again only brings OnEnable back.
        Assert.Equal(["OnDisable@3", "OnEnable@3", "FixedUpdate@4", "Update@4", "LateUpdate@4"], Journal.Of("a")[6..]);
    }

    private sealed class MovesLastWhenEnabled : Behaviour
    {
        /// <summary>
        /// Changes the parent's child list from inside a callback, while the parent's activation is
        /// still working through that list.
        /// </summary>
        protected internal override void OnEnable() => Transform.SetAsLastSibling();
    }

    [Fact]
    public void AChildThatReordersItsSiblingsWhileItsParentActivatesLeavesNoSiblingInactive()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // The mover comes first on purpose. When it is enabled the order turns from first, second,
        // third into second, third, first; a walk by plain index would go on to index 1, now
        // "third", and miss "second".
        new GameObject("first", parent.Transform).AddComponent<MovesLastWhenEnabled>();
        var second = new GameObject("second", parent.Transform);
        var third = new GameObject("third", parent.Transform);
        parent.SetActive(true);
        Assert.All(parent.Transform.Children, c => Assert.True(c.GameObject.ActiveInHierarchy, c.GameObject.Name));
        Assert.Equal(["second", "third", "first"], parent.Transform.Children.Select(c => c.GameObject.Name));
        Assert.True(second.ActiveInHierarchy && third.ActiveInHierarchy);
    }

    private sealed class SelfDestroyer : Behaviour
    {
        /// <summary>
        /// Static because Awake runs inside AddComponent, before the caller holds an instance to
        /// configure. It must be set before the component is added.
        /// </summary>
        public static bool Immediate;
        protected internal override void Awake()
        {
            Journal.Add("d", "Awake");
            // Destroy leaves the object alive until the end of a frame, so OnEnable still follows.
            // DestroyImmediate ends it inside Awake, so OnEnable never runs and there is no
            // OnDisable to match it.
            if (Immediate) DestroyImmediate(GameObject); else Destroy(GameObject);
        }
        protected internal override void OnEnable() => Journal.Add("d", "OnEnable");
        protected internal override void Start() => Journal.Add("d", "Start");
        protected internal override void Update() => Journal.Add("d", "Update");
        protected internal override void OnDisable() => Journal.Add("d", "OnDisable");
        protected internal override void OnDestroy() => Journal.Add("d", "OnDestroy");
    }

    [Theory]
    [InlineData(false, new[] { "Awake@0", "OnEnable@0", "OnDisable@1", "OnDestroy@1" })]
    [InlineData(true, new[] { "Awake@0", "OnDestroy@0" })]
    public void DestroyedInItsOwnAwakeNeverStartsOrUpdates(bool immediate, string[] expected)
    {
        SelfDestroyer.Immediate = immediate;
        var go = new GameObject("d");
        go.AddComponent<SelfDestroyer>();
        _host.Step(2);
        Assert.Equal(expected, Journal.Of("d"));
        // The variable still holds a reference; it is the engine's own equality that makes a
        // destroyed object compare equal to null.
        Assert.True(go == null);
        Assert.Empty(EngineObject.FindObjectsOfType<SelfDestroyer>(includeInactive: true));
    }

    [Fact]
    public void DisabledBehaviourWakesButGetsNoOtherCallbacksUntilEnabled()
    {
        // Make.Probe sets Enabled before Awake runs, so the probe never passes through an enabled
        // state here.
        var p = Make.Probe("a", enabled: false);
        _host.Step(2);
        Assert.Equal(["Awake@0"], Journal.Of("a"));
        Assert.False(p.IsActiveAndEnabled);

        // Enabling after frame 2 brings OnEnable@2 at once and Start in frame 3. Disabling after
        // frame 3 gives OnDisable@3, and frame 4 adds nothing.
        p.Enabled = true;
        _host.Step();
        p.Enabled = false;
        _host.Step();
        Assert.Equal(["Awake@0", "OnEnable@2", "Start@3", "FixedUpdate@3", "Update@3", "LateUpdate@3", "OnDisable@3"], Journal.Of("a"));

        // Destroying a disabled behaviour that woke still calls OnDestroy, but not OnDisable again.
        EngineObject.Destroy(p.GameObject);
        // Four frames have run, so the pending destruction is carried out in frame 5.
        _host.Step();
        Assert.Equal("OnDestroy@5", Journal.Of("a")[^1]);
        Assert.Equal(1, Journal.Of("a").Count(l => l.StartsWith("OnDisable")));
    }

    [Fact]
    public void DestructionWaitsForTheEndOfTheFrameAndTakesTheChildren()
    {
        // The request comes from the parent's Update in the middle of frame 2, and the child must
        // still finish that frame.
        var parent = Make.Probe("p", onUpdate: self => { if (Time.FrameCount == 2) EngineObject.Destroy(self.GameObject); });
        var child = Make.Probe("c", parent.Transform);
        _host.Step(3);
        // The whole frame still runs (LateUpdate included), then OnDisable for the tree, then OnDestroy.
        Assert.Equal(["LateUpdate@2", "OnDisable@2", "OnDestroy@2"], Journal.Of("p")[^3..]);
        Assert.Equal(["LateUpdate@2", "OnDisable@2", "OnDestroy@2"], Journal.Of("c")[^3..]);
        Assert.True(child.GameObject == null);
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.DoesNotContain(Journal.Lines, l => l.EndsWith("@3"));
    }

    [Fact]
    public void RemovingOneComponentLeavesTheObject()
    {
        var p = Make.Probe("a");
        // Added outside Make.Probe, so it wakes at once with the id "?" and writes its Awake and
        // OnEnable under that. Entries under "b" begin after the next line.
        var other = p.GameObject.AddComponent<Probe>();
        other.Id = "b";
        _host.Step();
        EngineObject.Destroy(p);
        Assert.Same(p, p.GameObject.GetComponent<Probe>()); // still there until the end of the frame
        _host.Step();
        Assert.True(p == null);
        Assert.Same(other, other.GameObject.GetComponent<Probe>());
        Assert.Equal(["OnDisable@2", "OnDestroy@2"], Journal.Of("a")[^2..]);
        Assert.Equal("LateUpdate@2", Journal.Of("b")[^1]);
    }

    [Fact]
    public void FindObjectsOfTypeSeesLoadedScenesAndSkipsInactiveUnlessAsked()
    {
        var a = Make.Probe("a");
        var hidden = Make.Probe("hidden", active: false);
        var kept = Make.Probe("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var child = Make.Probe("child", a.Transform);
        var disabled = Make.Probe("disabled", enabled: false);

        // The order follows the hierarchy, not creation: child was made after hidden but comes
        // right behind its parent, and kept goes last once it is marked to survive loads. A
        // disabled behaviour still counts, since only the object's active state filters.
        Assert.Equal([a, child, disabled, kept], EngineObject.FindObjectsOfType<Probe>());
        Assert.Equal([a, child, hidden, disabled, kept], EngineObject.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Same(a, EngineObject.FindFirstObjectOfType<Probe>());
        Assert.Contains(child.GameObject, EngineObject.FindObjectsOfType<GameObject>());
        Assert.DoesNotContain(hidden.GameObject, EngineObject.FindObjectsOfType<GameObject>());

        EngineObject.Destroy(a.GameObject);
        _host.Step();
        Assert.Equal([disabled, kept], EngineObject.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void QuitTellsEveryLiveBehaviourThenTearsDown()
    {
        Make.Probe("a");
        Make.Probe("off", enabled: false);
        _host.Step();
        Application.Quit();
        _host.Step();
        Assert.False(_host.Running);
        Assert.Equal(["OnApplicationQuit@2", "OnDisable@2", "OnDestroy@2"], Journal.Of("a")[^3..]);
        // A disabled behaviour is not told about the quit, but it did wake, so it still gets
        // OnDestroy.
        Assert.DoesNotContain("OnApplicationQuit@2", Journal.Of("off"));
        Assert.Equal("OnDestroy@2", Journal.Of("off")[^1]);
    }
}
