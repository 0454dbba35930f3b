namespace Menagerie.Engine;

/// <summary>
/// What a timed sequence waits for before its next step. Durations are seconds of game time
/// (<see cref="Seconds"/>) or of the host's unscaled frame time (<see cref="SecondsRealtime"/>), never the wall
/// clock; waits are checked on the main thread in the frame's sequence passes.
/// </summary>
public abstract class Wait
{
    /// <summary>Resumes after <paramref name="seconds"/> of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Resumes after <paramref name="seconds"/> of unscaled time (ignores the time scale).</summary>
    public static Wait SecondsRealtime(float seconds) => new SecondsWait(seconds, true);

    /// <summary>Resumes in the next frame (the same as yielding null).</summary>
    public static Wait Frame => FrameWait.Instance;

    /// <summary>Resumes at the end of this frame, after LateUpdate.</summary>
    public static Wait EndOfFrame => EndOfFrameWait.Instance;

    /// <summary>Resumes after the fixed step of the next frame that has one.</summary>
    public static Wait FixedUpdate => FixedWait.Instance;

    /// <summary>Resumes in the first frame in which <paramref name="condition"/> is true (checked after Update).</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);

    /// <summary>Resumes in the first frame in which <paramref name="condition"/> is false.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);

    /// <summary>Resumes when another sequence finished (at once if it already has).</summary>
    public static Wait For(Sequence other) => new SequenceWait(other);

    /// <summary>Runs a nested list of steps inline and resumes when it ends.</summary>
    public static Wait Nested(IEnumerator<Wait?> steps) => new NestedWait(steps);

    /// <summary>Called when the sequence starts waiting on this.</summary>
    internal virtual void Begin(Sequence owner) { }

    /// <summary>True when the wait is over. Called once per frame in the sequence pass.</summary>
    internal abstract bool IsDone(Sequence owner);

    internal virtual bool AtEndOfFrame => false;
    internal virtual bool AfterFixed => false;
}

internal sealed class SecondsWait(float seconds, bool realtime) : Wait
{
    internal override void Begin(Sequence owner) => owner.WaitUntilTime = (realtime ? Time.UnscaledTimeAsDouble : Time.TimeAsDouble) + seconds;
    internal override bool IsDone(Sequence owner) => (realtime ? Time.UnscaledTimeAsDouble : Time.TimeAsDouble) >= owner.WaitUntilTime - 1e-9;
    public override string ToString() => $"Wait.Seconds({seconds})";
}

internal sealed class FrameWait : Wait
{
    public static readonly FrameWait Instance = new();
    internal override void Begin(Sequence owner) => owner.WaitFrame = Time.FrameCount;
    internal override bool IsDone(Sequence owner) => Time.FrameCount > owner.WaitFrame;
}

internal sealed class FixedWait : Wait
{
    public static readonly FixedWait Instance = new();
    internal override void Begin(Sequence owner) => owner.WaitFrame = EngineContext.Current.FixedStepCount;
    internal override bool IsDone(Sequence owner) => EngineContext.Current.FixedStepCount > owner.WaitFrame;
}

internal sealed class EndOfFrameWait : Wait
{
    public static readonly EndOfFrameWait Instance = new();
    internal override bool IsDone(Sequence owner) => true;
    internal override bool AtEndOfFrame => true;
}

internal sealed class ConditionWait(Func<bool> condition, bool until) : Wait
{
    internal override bool IsDone(Sequence owner) => condition() == until;
}

internal sealed class SequenceWait(Sequence other) : Wait
{
    internal override bool IsDone(Sequence owner) => other.IsFinished;
}

internal sealed class NestedWait(IEnumerator<Wait?> steps) : Wait
{
    public IEnumerator<Wait?> Steps => steps;
    internal override bool IsDone(Sequence owner) => true;
}

/// <summary>
/// A running list of steps with waits, owned by a behaviour (the classic coroutine). It runs on the main thread:
/// its first steps at once when started, then after Update in each frame whose wait is over. It ends when its
/// steps run out, when it is stopped, or when its owner's object is deactivated or destroyed.
/// </summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator<Wait?>> _stack = new();
    internal Wait? Current;
    internal double WaitUntilTime;
    internal long WaitFrame;
    internal bool Queued;

    internal Sequence(Behaviour owner, IEnumerator<Wait?> steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the steps ran out or the sequence was stopped.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Raised once when the sequence ends, by running out or by being stopped.</summary>
    public event Action<Sequence>? Finished;

    internal void Finish()
    {
        if (IsFinished) return;
        IsFinished = true;
        while (_stack.Count > 0)
        {
            try { _stack.Pop().Dispose(); } catch { /* a finally block of a stopped sequence must not break the frame */ }
        }
        Owner.Sequences?.Remove(this);
        Finished?.Invoke(this);
    }

    /// <summary>Runs steps until the next wait that is not over yet. Returns false when finished.</summary>
    internal bool Advance(World world)
    {
        while (!IsFinished)
        {
            if (Current != null && !Current.IsDone(this)) return true;
            Current = null;
            if (_stack.Count == 0) { Finish(); return false; }
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Finish();
                world.ReportException(e, Owner);
                return false;
            }
            // The step may have stopped this very sequence (StopAllSequences, deactivating its object).
            if (IsFinished) return false;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var w = top.Current;
            if (w is NestedWait nested)
            {
                _stack.Push(nested.Steps);
                continue;
            }
            Current = w ?? Wait.Frame;
            Current.Begin(this);
            return true;
        }
        return false;
    }
}

/// <summary>Advances every sequence once per frame, after Update, and the end-of-frame waits after LateUpdate.</summary>
internal sealed class SequenceRunner
{
    private List<Sequence> _active = new();
    private List<Sequence> _next = new();
    private readonly List<Sequence> _started = new();

    public int Count => _active.Count + _started.Count;

    public void Start(Sequence s)
    {
        // The first part runs at once, like the classic start call.
        var world = EngineContext.Current.World;
        if (s.Advance(world)) _started.Add(s);
    }

    /// <summary>The pass after Update: resume every sequence whose wait is over (except end-of-frame waits).</summary>
    public void RunFramePass(World world) => Pass(world, endOfFrame: false, afterFixed: false);

    /// <summary>The pass after LateUpdate: resume sequences waiting for the end of the frame.</summary>
    public void RunEndOfFramePass(World world) => Pass(world, endOfFrame: true, afterFixed: false);

    /// <summary>After each fixed step: resume sequences waiting for it.</summary>
    public void RunFixedPass(World world) => Pass(world, endOfFrame: false, afterFixed: true);

    private void Pass(World world, bool endOfFrame, bool afterFixed)
    {
        if (_started.Count > 0)
        {
            _active.AddRange(_started);
            _started.Clear();
        }
        if (_active.Count == 0) return;
        var list = _active;
        _active = _next;
        _next = list;
        _active.Clear();
        long frame = Time.FrameCount;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s.IsFinished) continue;
            var wait = s.Current;
            bool eligible = wait == null
                || (endOfFrame ? wait.AtEndOfFrame : afterFixed ? wait.AfterFixed || wait is FixedWait : !wait.AtEndOfFrame && wait is not FixedWait);
            // A sequence started during this frame's Update does not advance again before the next frame.
            if (eligible && s.WaitFrame == frame && wait is FrameWait) eligible = false;
            if (eligible && (wait == null || wait.IsDone(s)))
            {
                if (!s.Advance(world)) continue;
            }
            if (!s.IsFinished) _active.Add(s);
        }
        list.Clear();
        if (_started.Count > 0)
        {
            _active.AddRange(_started);
            _started.Clear();
        }
    }
}
