namespace Menagerie.Engine;

/// <summary>
/// Runs the frame loop over one <see cref="EngineContext"/>: input, fixed steps (with catch-up after a slow
/// frame, up to a cap), Start of new behaviours, Update, the sequence pass, LateUpdate, end-of-frame waits,
/// destruction, pending scene loads, then drawing. Hosts differ only in what they create: the clock, the
/// input source, the window and renderer, audio.
/// </summary>
/// <remarks>
/// <para>Units: every duration is in seconds (frame deltas as <c>float</c>, running totals as <c>double</c>); the
/// wall clock is the <see cref="TimeProvider"/> the host was made with, read through <see cref="Clock"/>.</para>
/// <para>Threading: a host and everything in its <see cref="EngineContext"/> (objects, behaviours, the static
/// faces <see cref="Time"/>, <see cref="Input"/>, <see cref="Clock"/>, <see cref="GameRandom"/>) belong to the
/// thread that runs its frames, the main thread. Other threads (the ad network's callbacks, the audio device)
/// never touch them; they hand their work to a queue the frame loop drains.</para>
/// <para>Making a host makes its context the current one; several hosts may exist one after another in a
/// process (tests make one each), and <see cref="RunFrame"/> makes its own current before it runs.</para>
/// </remarks>
public abstract class GameHost : IDisposable
{
    private double _fixedAccumulator;
    private bool _quitDone;

    /// <param name="clock">The wall clock of this host: the system clock in the window, a <see cref="ManualClock"/> headless.</param>
    protected GameHost(TimeProvider clock)
    {
        Context = new EngineContext(clock);
        EngineContext.Current = Context;
    }

    /// <summary>All engine state of this host's game.</summary>
    public EngineContext Context { get; }

    /// <summary>The log file, once <see cref="StartLogFile"/> was called.</summary>
    public LogFileSink? LogFile { get; private set; }

    /// <summary>
    /// Starts writing the log to the data folder (rotating the previous sessions' files). Windowed hosts
    /// call it at start-up; headless ones only when asked.
    /// </summary>
    public LogFileSink StartLogFile(int keep = 5)
    {
        if (LogFile != null) return LogFile;
        LogFile = new LogFileSink(Context.App.DataPath, Context.TimeProvider, keep);
        Debug.AddSink(LogFile, Context);
        return LogFile;
    }

    /// <summary>
    /// At most this many fixed steps (each <see cref="TimeState.FixedDeltaTime"/> seconds of game time) run in one
    /// frame; the rest of a long gap is dropped.
    /// </summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>False once the host has quit.</summary>
    public bool Running { get; private set; } = true;

    /// <summary>Raised after each frame's drawing, on the main thread.</summary>
    public event Action? FrameEnded;

    /// <summary>Makes this host's context the one the static faces read.</summary>
    public void MakeCurrent() => EngineContext.Current = Context;

    /// <summary>
    /// Runs one frame that took <paramref name="unscaledDelta"/> seconds of real time (cut to
    /// [0, <see cref="TimeState.MaximumDeltaTime"/>]; scaled by <see cref="Time.TimeScale"/> for game time).
    /// Call it from the main thread only; it does nothing once the host has quit.
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        if (!Running) return;
        MakeCurrent();
        var outer = EngineContext.EnterFrame(Context);
        try
        {
            Context.InFrame = true;
            try { RunFrameCore(unscaledDelta); }
            finally { Context.InFrame = false; }

            Draw();
            FrameEnded?.Invoke();
        }
        finally { EngineContext.LeaveFrame(outer); }

        if (Context.App.QuitRequested) Quit();
    }

    private void RunFrameCore(float unscaledDelta)
    {
        var t = Context.Time;
        float dt = Math.Clamp(unscaledDelta, 0f, t.MaximumDeltaTime);
        t.FrameCount++;
        t.UnscaledDeltaTime = dt;
        t.UnscaledTime += dt;
        t.DeltaTime = dt * t.TimeScale;
        t.Time += t.DeltaTime;

        var input = Context.Input;
        input.BeginFrame();
        PollInput(input);
        input.EndFeed();

        var world = Context.World;
        world.RunStarts();

        _fixedAccumulator += t.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= t.FixedDeltaTime - 1e-9 && t.FixedDeltaTime > 0f)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                // Too far behind to catch up: the whole steps still owed are dropped and fixed time moves past
                // them, keeping the part of a step already into the next one. Fixed time so stays within one
                // step of frame time, which is what interpolation blends by.
                double dropped = Math.Floor((_fixedAccumulator + 1e-9) / t.FixedDeltaTime) * t.FixedDeltaTime;
                t.FixedTime += dropped;
                _fixedAccumulator = Math.Max(0.0, _fixedAccumulator - dropped);
                break;
            }
            t.InFixedStep = true;
            try
            {
                world.RunFixedUpdate();
                foreach (var s in Context.SystemsSnapshot) s.FixedStep(t.FixedDeltaTime);
                t.FixedTime += t.FixedDeltaTime;
                Context.FixedStepCount++;
                world.Sequences.RunFixedPass(world);
            }
            finally { t.InFixedStep = false; }
            _fixedAccumulator -= t.FixedDeltaTime;
            steps++;
        }

        world.RunUpdate();
        world.Sequences.RunFramePass(world);
        foreach (var s in Context.SystemsSnapshot) s.AfterUpdate();
        world.RunLateUpdate();
        foreach (var s in Context.SystemsSnapshot) s.AfterLateUpdate();
        world.Sequences.RunEndOfFramePass(world);
        world.RunDestroyQueue();
        Context.Scenes.Tick();
        foreach (var s in Context.SystemsSnapshot) s.EndOfFrame();
    }

    /// <summary>Feeds this frame's input into the model (between BeginFrame and EndFeed).</summary>
    protected virtual void PollInput(InputState input) { }

    /// <summary>Draws the frame (nothing headless).</summary>
    protected virtual void Draw() { }

    /// <summary>The application lost or regained focus.</summary>
    public void SetFocus(bool focused)
    {
        MakeCurrent();
        if (Context.App.IsFocused == focused) return;
        Context.App.RaiseFocus(focused);
        Context.World.Broadcast(b => b.OnApplicationFocus(focused));
    }

    /// <summary>The application was paused (minimised) or resumed.</summary>
    public void SetPaused(bool paused)
    {
        MakeCurrent();
        if (Context.App.IsPaused == paused) return;
        Context.App.RaisePause(paused);
        Context.World.Broadcast(b => b.OnApplicationPause(paused));
    }

    /// <summary>Quits: OnApplicationQuit on every live behaviour, the quitting event, then the scene is torn down.</summary>
    public void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        MakeCurrent();
        Context.World.Broadcast(b => b.OnApplicationQuit());
        Context.App.RaiseQuitting();
        // The classic store writes itself when the game ends.
        if (Context.PrefsOpened) Context.Prefs.SaveIfDirty();
        Context.App.IsPlaying = false;
        foreach (var scene in Context.Scenes.Loaded.ToArray())
            foreach (var root in scene.GetRootGameObjects())
                Context.World.DestroyImmediate(root);
        Context.SceneScope.Clear();
        Running = false;
        OnQuit();
        if (LogFile != null)
        {
            Debug.RemoveSink(LogFile);
            LogFile.Dispose();
        }
    }

    /// <summary>Backend clean-up after quitting.</summary>
    protected virtual void OnQuit() { }

    public virtual void Dispose()
    {
        if (Running) Quit();
        Context.SceneScope.Clear();
        Context.HostScope.Clear();
        EngineContext.ClearCurrent(Context);
        GC.SuppressFinalize(this);
    }
}
