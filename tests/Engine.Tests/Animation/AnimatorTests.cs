/*
 * Drives an Animator through whole frames of a HeadlessHost and checks the state, pose and events
 * it leaves. Most animator tests call Make, which builds a small Idle/Walk/Jump controller and a
 * critter, then set parameters or call Play or CrossFade, step the host and read the result. A
 * parameter change takes effect in the next stepped frame, and the frame that takes a transition
 * leaves the new state at time 0, so expected times are one frame shorter than the step count.
 * After Play the next frame already advances. Two tests build their own clips, and the last two
 * check AnimationCurve without a host.
 */
using System.Numerics;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Receives the clip events: the function names given to AddEvent, "Step" and "Land", match
    /// these methods, so renaming one means renaming it in the clip too. It sits on the same object
    /// as the Animator.
    /// </summary>
    private sealed class EventLog : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Step() => Calls.Add("Step@" + Time.FrameCount);
        /// <summary>
        /// Takes the event's string argument, so Jump's event is recorded as "Land:ground".
        /// </summary>
        public void Land(string where) => Calls.Add("Land:" + where);
    }

    /// <summary>Idle (looping, 1 s) ⇄ Walk (bool "Walking"), Jump (trigger, 0.5 s, back to Idle at its end).</summary>
    private static (Animator animator, Transform body, EventLog log) Make(HeadlessHost host, Action<AnimatorController>? extra = null)
    {
        // Idle holds Body at the origin rather than leaving it alone, which is why tests can
        // expect position 0 once Idle is back.
        var idle = new AnimationClip("Idle", loop: true).AddPosition("Body", (0f, Vector3.Zero), (1f, Vector3.Zero));
        // Z runs straight from 0 to 10 over one second, so Z is ten times the normalized time: 0.7
        // of a pass gives 7. The pose tests rely on this.
        var walk = new AnimationClip("Walk", loop: true)
            .AddTrack("Body", TrackProperty.Position, AnimationCurve.Constant(0f, 1f, 0f), AnimationCurve.Constant(0f, 1f, 0f), AnimationCurve.Linear(0f, 0f, 1f, 10f))
            .AddEvent(0.5f, "Step");
        // The Land event sits exactly on the last key, so it has to fire in the same frame in
        // which the clip ends and the state is left.
        var jump = new AnimationClip("Jump")
            .AddPosition("Body", (0f, Vector3.Zero), (0.25f, new Vector3(0, 2, 0)), (0.5f, Vector3.Zero))
            .AddEvent(0.5f, "Land", "ground");
        var c = new AnimatorController("test");
        c.AddParameter("Walking", AnimatorParameterType.Bool);
        c.AddParameter("Jump", AnimatorParameterType.Trigger);
        c.AddParameter("Speed", AnimatorParameterType.Float);
        // Idle is added first and no default is named; the tests expect it to be the starting
        // state.
        var sIdle = c.AddState("Idle", idle);
        var sWalk = c.AddState("Walk", walk);
        var sJump = c.AddState("Jump", jump);
        sIdle.AddTransition("Walk").When("Walking");
        // Walk leaves as soon as Walking is false, so a test that starts Walk with Play must also
        // set Walking, or the next frame goes back to Idle.
        sWalk.AddTransition("Idle").When("Walking", AnimatorConditionMode.IfNot);
        c.BaseLayer.AddAnyStateTransition("Jump").When("Jump");
        // Exit time is a fraction of the clip, not seconds: 1 means the full 0.5 s of Jump.
        sJump.AddTransition("Idle").AfterExitTime(1f);
        // Runs once the states exist, so a test can look one up with Find and add to it, and
        // before the animator receives the controller.
        extra?.Invoke(c);
        return host.Context.World.Construct(() =>
        {
            var root = new GameObject("critter");
            // The child's name must match the "Body" path used by the tracks.
            var body = new GameObject("Body", root.Transform);
            var a = root.AddComponent<Animator>();
            a.Controller = c;
            var log = root.AddComponent<EventLog>();
            return (a, body.Transform, log);
        });
    }

    [Fact]
    public void BoolsMoveBetweenStatesBothWays()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (a, body, _) = Make(host);
        host.Step(2);
        Assert.True(a.GetCurrentAnimatorStateInfo().IsName("Idle"));
        a.SetBool("Walking", true);
        host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo().IsName("Walk"));
        host.Step(3);
        // One frame enters Walk at 0 and three more reach 0.3 s, so Z is about 3; the range allows
        // a frame's drift either way.
        Assert.InRange(body.LocalPosition.Z, 2f, 4f);
        a.SetBool("Walking", false);
        host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo().IsName("Idle"));
        // The frame that switches state also writes the new pose, so no extra step is needed
        // before reading the position.
        Assert.Equal(0f, body.LocalPosition.Z, 3);
    }

    [Fact]
    public void ATriggerFiresOneTransitionAndIsConsumed()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (a, body, _) = Make(host);
        host.Step();
        a.SetTrigger("Jump");
        Assert.True(a.IsTriggerSet("Jump"));
        host.Step();
        Assert.Equal("Jump", a.GetCurrentAnimatorStateInfo().Name);
        Assert.False(a.IsTriggerSet("Jump"), "taking the transition uses the trigger up");
        Assert.Same(a.CurrentClip, a.Controller!.BaseLayer.Find("Jump")!.Clip);
        Assert.Equal(0.5f, a.CurrentClipLength, 4);
        // It does not re-enter Jump from itself while playing.
        host.Step(2);
        // Entry leaves the time at 0, then two frames give 0.2 s of a 0.5 s clip, which is 0.4. A
        // re-entry would have set it back to 0.
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo().NormalizedTime, 3);
        // The peak of 2 is at 0.25 s; at 0.2 s even a straight line would already give 1.6.
        Assert.True(body.LocalPosition.Y > 1f);
    }

    [Fact]
    public void ExitTimeReturnsWhenTheClipEnds()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (a, body, _) = Make(host);
        host.Step();
        a.SetTrigger("Jump");
        host.Step();   // enters Jump at time 0
        host.Step(4);  // 0.4 s in
        Assert.Equal("Jump", a.GetCurrentAnimatorStateInfo().Name);
        host.Step();   // 0.5 s: the end
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal(0f, body.LocalPosition.Y, 3);
    }

    [Fact]
    public void ExitTimeBelowOneOnALoopWaitsForTheConditionEachPass()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (a, _, _) = Make(host, c =>
        {
            c.AddParameter("Tired", AnimatorParameterType.Bool);
            // The exit time and the condition must both hold before this transition is taken.
            c.BaseLayer.Find("Walk")!.AddTransition("Idle").AfterExitTime(0.75f).When("Tired");
        });
        // Walking stays true throughout, so the plain Walk to Idle transition cannot fire and only
        // the added one can end the walk.
        a.SetBool("Walking", true);
        // The first frame enters Walk at 0 and the second brings it to 0.1, so the six frames
        // below end at 0.7.
        host.Step(2);
        a.SetBool("Tired", true);
        host.Step(6); // 0.7 of the pass: the condition holds but the exit time has not come
        Assert.Equal("Walk", a.GetCurrentAnimatorStateInfo().Name);
        host.Step(); // 0.8: passed 0.75
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo().Name);
    }

    [Fact]
    public void PlayJumpsToANormalizedTimeAndSkipsEarlierEvents()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (a, body, log) = Make(host);
        host.Step();
        a.SetBool("Walking", true); // or Walk would leave for Idle at once
        // The arguments are the state, the layer and the normalized start time.
        a.Play("Walk", 0, 0.6f);
        host.Step();
        var info = a.GetCurrentAnimatorStateInfo();
        Assert.Equal("Walk", info.Name);
        // Unlike a transition, Play lets the next frame advance the clip: 0.6 + 0.1 = 0.7.
        Assert.Equal(0.7f, info.NormalizedTime, 3);
        Assert.Equal(7f, body.LocalPosition.Z, 2);
        Assert.Empty(log.Calls); // the event at 0.5 was before the start
        a.Play("Walk", 0, 0.25f);
        // Three frames go from 0.25 to 0.55 and cross the event at 0.5 once.
        host.Step(3);
        Assert.Single(log.Calls);
    }

    [Fact]
    public void EventsFireOncePerPassEvenWhenAFrameEndsExactlyOnThem()
    {
        // 0.125 has an exact binary form, so four frames add up to exactly 0.5; with 0.1 the sum
        // could land just beside the event and miss the case being tested.
        using var host = new HeadlessHost(frameTime: 0.125f);
        var (a, _, log) = Make(host);
        a.SetBool("Walking", true);
        a.Play("Walk", 0, 0f);
        host.Step(4);  // 0.5 exactly: fires
        Assert.Single(log.Calls);
        host.Step();   // 0.625: not again
        Assert.Single(log.Calls);
        // Eight frames are one full second, from 0.625 to 1.625, which crosses the event once more
        // at 1.5.
        host.Step(8);  // one more pass
        Assert.Equal(2, log.Calls.Count);
    }

    [Fact]
    public void EventsWithAParameterAndSpeedZeroFreezes()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (a, body, log) = Make(host);
        a.SetTrigger("Jump");
        // One frame enters Jump, five play its 0.5 s and the seventh is spent in Idle, so a
        // repeated Land would show up here.
        host.Step(7);
        Assert.Contains("Land:ground", log.Calls);
        Assert.Single(log.Calls, c => c.StartsWith("Land"));
        a.SetBool("Walking", true);
        a.Play("Walk", 0, 0.3f);
        a.Speed = 0f;
        host.Step(5);
        Assert.Equal(0.3f, a.GetCurrentAnimatorStateInfo().NormalizedTime, 4);
        // Time stands still but the pose is still applied: ten times 0.3 is 3, where Idle had left
        // the body at 0.
        Assert.Equal(3f, body.LocalPosition.Z, 2);
    }

    [Fact]
    public void CrossFadeBlendsThePose()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (a, body, _) = Make(host);
        a.SetBool("Walking", true);
        a.Play("Walk", 0, 0.5f);
        host.Step();
        a.CrossFade("Idle", 0.4f);
        // Idle would leave for Walk again while Walking is true, so this must be cleared before
        // the next frame.
        a.SetBool("Walking", false);
        host.Step(2);
        Assert.True(a.IsInTransition());
        Assert.InRange(body.LocalPosition.Z, 0.5f, 6.5f); // between the walk's 7 and idle's 0
        // Together with the two frames above this makes 0.5 s, past the 0.4 s fade.
        host.Step(3);
        Assert.False(a.IsInTransition());
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal(0f, body.LocalPosition.Z, 3);
    }

    [Fact]
    public void UnknownParametersAndStatesWarnAndChangeNothing()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (a, _, _) = Make(host);
        a.SetBool("Nope", true);
        // Walking is a Bool, so the float must not be converted into true.
        a.SetFloat("Walking", 2f); // wrong type
        a.Play("Missing");
        Assert.True(host.Logged("Parameter 'Nope' does not exist."));
        Assert.False(a.GetBool("Walking"));
        // No frame has been stepped, so this also shows that the starting state can be read as
        // soon as the objects are built.
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo().Name);
    }

    [Fact]
    public void ClipsDriveScaleAlphaColourAndActive()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        // An empty path means the animator's own object; the other paths name its children. The
        // clip does not loop, so it holds its last values after 0.5 s.
        var clip = new AnimationClip("Pop")
            .AddScale("", (0f, Vector3.Zero), (0.5f, Vector3.One))
            .AddAlpha("Label", (0f, 0f), (0.5f, 1f))
            .AddActive("Spark", (0f, false), (0.3f, true));
        var c = new AnimatorController();
        c.AddState("Pop", clip);
        var (root, label, spark) = host.Context.World.Construct(() =>
        {
            var r = new GameObject("popup");
            var l = new GameObject("Label", r.Transform).AddComponent<TextMesh>();
            // Starts opaque red, so the test can tell that the alpha track changes only A and
            // leaves R at 1.
            l.Color = Color.Red;
            var s = new GameObject("Spark", r.Transform);
            r.AddComponent<Animator>().Controller = c;
            return (r, l, s);
        });
        // The starting state advances in its very first frame: 0.1 s of 0.5 s, so the scale has
        // already left 0 while Spark, due at 0.3 s, is still off.
        host.Step(1);
        Assert.False(spark.ActiveSelf);
        Assert.InRange(root.Transform.LocalScale.X, 0.01f, 0.5f);
        host.Step(5);
        Assert.True(spark.ActiveSelf);
        Assert.Equal(1f, root.Transform.LocalScale.X, 3);
        Assert.Equal(1f, label.Color.A, 3);
        Assert.Equal(1f, label.Color.R, 3);
    }

    [Fact]
    public void AnAlphaTrackFadesACanvasGroupAndEverythingDrawnBelowIt()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var fade = new AnimationClip("Fade").AddAlpha("", (0f, 0f), (0.4f, 1f));
        var c = new AnimatorController();
        c.AddState("Fade", fade);
        var (canvas, group, panel) = host.Context.World.Construct(() =>
        {
            var cv = Menagerie.Engine.UI.UIBuilder.CreateCanvas("C");
            var p = Menagerie.Engine.UI.UIBuilder.CreateImage("Panel", cv.Transform, new Vector2(100, 100), Color.Red.WithAlpha(0.5f));
            var g = p.GameObject.AddComponent<Menagerie.Engine.UI.CanvasGroup>();
            p.GameObject.AddComponent<Animator>().Controller = c;
            return (cv, g, p);
        });
        // Rebuilds the draw list on each call, so it sees the current alpha. Single also fails the
        // test if the panel is drawn twice or not at all.
        float DrawAlpha() => Menagerie.Engine.UI.UISystem.Current.BuildDrawList(canvas).Single(i => i.Graphic == panel).Alpha;
        host.Step(1);
        Assert.InRange(group.Alpha, 0.01f, 0.6f);
        Assert.Equal(group.Alpha, DrawAlpha(), 4);
        host.Step(5);
        Assert.Equal(1f, group.Alpha, 3);
        // The group fades what it holds; the image keeps its own colour.
        Assert.Equal(0.5f, panel.Color.A, 4);
        // The draw item's Alpha carries the group's fade alone, so it reaches 1 although the
        // panel's colour stays at 0.5.
        Assert.Equal(1f, DrawAlpha(), 3);
    }

    /// <summary>
    /// Times outside the keys take the nearest end value: -1 gives 0 and 2 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void EaseInOutHoldsItsEndsAndIsSymmetric(float t, float expected)
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(expected, curve.Evaluate(t), 4);
        // Symmetric about the middle: the values at 0.2 and 0.8 add up to 1.
        Assert.Equal(1f - curve.Evaluate(0.2f), curve.Evaluate(0.8f), 4);
        Assert.True(curve.Evaluate(0.1f) < 0.1f, "slow start");
    }

    [Fact]
    public void CurvesPassThroughTheirKeys()
    {
        // Halfway from 1 to 3 is 2, halfway from 3 to -1 is 1, and past the last key the curve
        // keeps its final -1.
        var curve = AnimationCurve.LinearThrough((0f, 1f), (1f, 3f), (3f, -1f));
        Assert.Equal(2f, curve.Evaluate(0.5f), 4);
        Assert.Equal(3f, curve.Evaluate(1f), 4);
        Assert.Equal(1f, curve.Evaluate(2f), 4);
        Assert.Equal(-1f, curve.Evaluate(10f), 4);
    }
}
