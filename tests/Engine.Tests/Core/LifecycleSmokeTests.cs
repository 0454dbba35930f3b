/*
 * Runs one object through its whole life and one sequence through two waits, as a quick check that
 * the frame loop works at all. Recorder writes its callbacks to a static list and Seq logs frame
 * numbers to its own. Both parts share one host, so the frame numbers of the second depend on the
 * steps taken in the first.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Core;

public class LifecycleSmokeTests
{
    private sealed class Recorder : Behaviour
    {
        public static List<string> Calls = new();
        public string Id = "";
        protected internal override void Awake() => Calls.Add(Id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected internal override void Start() => Calls.Add(Id + ".Start");
        protected internal override void Update() => Calls.Add(Id + ".Update");
        protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    private sealed class Seq : Behaviour
    {
        public List<string> Log = new();
        public IEnumerator<Wait?> Run()
        {
            Log.Add("begin@" + Time.FrameCount);
            yield return Wait.Seconds(0.5f);
            Log.Add("after-half@" + Time.FrameCount);
            yield return null;
            Log.Add("next@" + Time.FrameCount);
        }
    }

    [Fact]
    public void BasicOrderAndSequence()
    {
        // The list is static and would otherwise carry over entries from an earlier run.
        Recorder.Calls = new();
        using var host = new HeadlessHost(frameTime: 0.1f);
        var go = host.Context.World.Construct(() =>
        {
            var g = new GameObject("a");
            g.AddComponent<Recorder>().Id = "a";
            return g;
        });
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Calls);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], Recorder.Calls);
        // Destroy only marks the object: the next frame still gives it an Update, and OnDisable
        // and OnDestroy follow at the end.
        EngineObject.Destroy(go);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update", "a.OnDisable", "a.OnDestroy"], Recorder.Calls);
        Assert.True(go == null);

        var s = new GameObject("s").AddComponent<Seq>();
        host.Step();
        s.StartSequence(s.Run());
        host.Step(10);
        // Three steps have run when the sequence starts. 0.5 s is five frames of 0.1 s, which
        // gives frame 8, and the null wait adds one more.
        Assert.Equal("begin@3", s.Log[0]);
        Assert.Equal("after-half@8", s.Log[1]);
        Assert.Equal("next@9", s.Log[2]);
    }
}
