/*
 * Checks when sequences resume, what stops them and how they fail. A sequence is an iterator that
 * yields a Wait, or null for one frame, and belongs to the behaviour that started it. The
 * constructor halves the time scale, makes a probe and runs frame 1, so a test starts its sequence
 * between frames 1 and 2. Sequences and probe write to the same Journal, which shows the frame and
 * also the callback after which a sequence went on.
 */
using Xunit;

namespace Menagerie.Engine.Tests.Core;

public sealed class SequenceTests : IDisposable
{
    // 0.1 s frames at time scale 0.5: 0.05 s of game time per frame, two fixed steps per frame.
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly Probe _probe;

    public SequenceTests()
    {
        Journal.Lines.Clear();
        // Time acts on the current context, so this must come after the host is made. Half speed
        // makes game time and real time differ, so waits on the two clocks end in different
        // frames.
        Time.TimeScale = 0.5f;
        _probe = Make.Probe("p");
        _host.Step(); // frame 1: the probe has started
        // Removes the wake and start lines, so the first line a test sees comes from its own
        // sequence.
        Journal.Lines.Clear();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes a function, so the wait is built when the body runs and not when the iterator is
    /// created. The "other" case starts its second sequence at that moment.
    /// </summary>
    private static IEnumerator<Wait?> WaitOnce(Func<Wait?> wait)
    {
        Journal.Add("seq", "begin");
        yield return wait();
        Journal.Add("seq", "resume");
    }

    /// <summary>
    /// Lasts n frames. Started at frame 1, Frames(3) is resumed in frames 2, 3 and 4 and ends in
    /// the last, where a sequence waiting for it goes on at once.
    /// </summary>
    private static IEnumerator<Wait?> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    private Wait? MakeWait(string kind) => kind switch
    {
        "null" => null,
        "frame" => Wait.Frame,
        "seconds" => Wait.Seconds(0.2f),          // 4 frames of 0.05 s game time
        "realtime" => Wait.SecondsRealtime(0.2f), // 2 frames of 0.1 s real time
        "end-of-frame" => Wait.EndOfFrame,
        "fixed" => Wait.FixedUpdate,
        "until" => Wait.Until(() => Time.FrameCount >= 4),
        "while" => Wait.While(() => Time.FrameCount < 4),
        "other" => Wait.For(_probe.StartSequence(Frames(3))),
        "nested" => Wait.Nested(Frames(2)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Started between frames 1 and 2; where the sequence resumes, and after which callback of that frame.</summary>
    [Theory]
    [InlineData("null", 2, "Update")]
    [InlineData("frame", 2, "Update")]
    [InlineData("seconds", 5, "Update")]
    [InlineData("realtime", 3, "Update")]
    [InlineData("end-of-frame", 2, "LateUpdate")]
    [InlineData("fixed", 2, "FixedUpdate")]
    [InlineData("until", 4, "Update")]
    [InlineData("while", 4, "Update")]
    [InlineData("other", 4, "Update")]
    [InlineData("nested", 3, "Update")]
    public void EachWaitResumesInItsFrameAndPhase(string kind, int frame, string after)
    {
        var seq = _probe.StartSequence(WaitOnce(() => MakeWait(kind)));
        Assert.Equal(["seq.begin@1"], Journal.Lines); // runs at once up to its first wait
        // Six steps reach frame 7, beyond the latest expected resume in frame 5.
        _host.Step(6);

        Assert.True(seq.IsFinished);
        int resume = Journal.Lines.IndexOf($"seq.resume@{frame}");
        // Index 0 holds the begin line and -1 means not found, so a valid resume is above 0.
        Assert.True(resume > 0, string.Join(", ", Journal.Lines));
        // The probe's last callback before the resume (FixedUpdate runs twice a frame here; the second one counts).
        var before = Journal.Lines[..resume].Last(l => l.StartsWith("p.", StringComparison.Ordinal));
        Assert.Equal($"p.{after}@{frame}", before);
    }

    /// <summary>
    /// Never ends by itself, so its finally block runs only when the engine disposes the iterator.
    /// </summary>
    private static IEnumerator<Wait?> Forever()
    {
        try
        {
            while (true)
            {
                Journal.Add("seq", "tick");
                yield return null;
            }
        }
        finally
        {
            Journal.Add("seq", "finally");
        }
    }

    [Theory]
    [InlineData("stop", true)]
    [InlineData("stop-all", true)]
    [InlineData("deactivate", true)]
    [InlineData("deactivate-parent", true)]
    [InlineData("destroy", true)]
    [InlineData("destroy-component", true)]
    [InlineData("disable", false)] // enabled = false stops Update, not the sequences
    public void SequencesStopWithTheirObject(string how, bool stops)
    {
        // The extra parent lets one case switch the probe off from above without touching its own
        // active flag.
        var parent = new GameObject("parent");
        _probe.Transform.SetParent(parent.Transform);
        var seq = _probe.StartSequence(Forever());
        int finishedEvents = 0;
        seq.Finished += _ => finishedEvents++;
        _host.Step(2);
        switch (how)
        {
            case "stop": _probe.StopSequence(seq); break;
            case "stop-all": _probe.StopAllSequences(); break;
            case "deactivate": _probe.GameObject.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "destroy": EngineObject.Destroy(_probe.GameObject); break;
            case "destroy-component": EngineObject.Destroy(_probe); break;
            case "disable": _probe.Enabled = false; break;
        }
        _host.Step(); // destruction happens at the end of this frame
        // Counted after the step and not before it, because a sequence on an object marked for
        // destruction may still tick in that frame.
        int ticksThen = Journal.Of("seq").Count(l => l.StartsWith("tick"));
        _host.Step(3);
        int ticksNow = Journal.Of("seq").Count(l => l.StartsWith("tick"));

        Assert.Equal(stops, seq.IsFinished);
        // The sequence ticks once per frame, so one that goes on adds exactly 3 over the three
        // steps.
        Assert.Equal(stops ? ticksThen : ticksThen + 3, ticksNow);
        // Finished is raised for a forced stop too, and just once.
        Assert.Equal(stops ? 1 : 0, finishedEvents);
        Assert.Equal(stops, Journal.Of("seq").Any(l => l.StartsWith("finally"))); // the steps' finally blocks ran
        // Reactivating does not bring a stopped sequence back.
        if (how.StartsWith("deactivate")) { parent.SetActive(true); _probe.GameObject.SetActive(true); _host.Step(); Assert.True(seq.IsFinished); }
    }

    private sealed class StartsInAwake : Behaviour
    {
        public Sequence? Seq;
        /// <summary>
        /// Awake runs inside AddComponent, before the object's first frame, so starting a sequence
        /// must not depend on Start having run.
        /// </summary>
        protected internal override void Awake() => Seq = StartSequence(Steps());
        private static IEnumerator<Wait?> Steps()
        {
            yield return Wait.Seconds(0.1f);
            Journal.Add("awake-seq", "done");
        }
    }

    [Fact]
    public void SequenceCanStartInAwake()
    {
        var b = new GameObject("x").AddComponent<StartsInAwake>();
        _host.Step(3);
        Assert.True(b.Seq!.IsFinished);
        // The wait begins in frame 1, and 0.1 s of game time is two frames of 0.05 s, so it ends
        // in frame 3.
        Assert.Equal(["done@3"], Journal.Of("awake-seq"));
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithAWarning()
    {
        _probe.GameObject.SetActive(false);
        // The refused start returns a sequence that is already finished, so the caller gets
        // neither null nor an exception. The body never reaches its first tick.
        var seq = _probe.StartSequence(Forever());
        _host.Step();
        Assert.True(seq.IsFinished);
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("seq.tick"));
        Assert.True(_host.Logged(LogType.Warning, "game object 'p' is inactive"));
    }

    private static IEnumerator<Wait?> StopsItself(Behaviour owner)
    {
        Journal.Add("seq", "a");
        yield return null;
        // The iterator cannot be cut off while it is running. The step goes on to its next yield,
        // so "b" is logged, and it is not resumed after that.
        owner.StopAllSequences();
        Journal.Add("seq", "b");
        yield return null;
        Journal.Add("seq", "never");
    }

    [Fact]
    public void ASequenceThatStopsItselfEndsAfterTheCurrentStep()
    {
        var seq = _probe.StartSequence(StopsItself(_probe));
        _host.Step(3);
        Assert.True(seq.IsFinished);
        Assert.Equal(["a@1", "b@2"], Journal.Of("seq"));
    }

    [Fact]
    public void AnExceptionInASequenceFailsTheHeadlessFrame()
    {
        static IEnumerator<Wait?> Throws()
        {
            // The first wait lets StartSequence return normally, so the exception comes up in the
            // host's next step.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var seq = _probe.StartSequence(Throws());
        // The exact exception type is left open; what counts is that the step throws, the message
        // is kept and the sequence ends.
        var e = Assert.ThrowsAny<Exception>(() => _host.Step());
        Assert.Contains("boom", e.Message);
        Assert.True(seq.IsFinished);
    }
}
