using System.Numerics;
using Microsoft.Extensions.Time.Testing;

namespace Menagerie.Engine;

/// <summary>
/// The frame loop with no window: every frame lasts <see cref="FrameTime"/> seconds, the wall clock is a
/// <see cref="FakeTimeProvider"/> that advances with the frames, and input is scripted. Deterministic, so
/// tests, simulations and benchmarks use it. Exceptions from game callbacks are rethrown by default.
/// </summary>
public class HeadlessHost : GameHost
{
    private readonly LogCapture _log = new();
    private readonly Queue<Action<InputState>> _script = new();
    private Vector2 _pointer;
    private bool _pointerDown;
    private readonly HashSet<KeyCode> _keysHeld = new();

    public HeadlessHost(DateTimeOffset? start = null, float frameTime = 1f / 60f, string? dataPath = null, int seed = 12345)
        : base(new FakeTimeProvider(start ?? new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero)))
    {
        Clock = (FakeTimeProvider)Context.TimeProvider;
        Clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        FrameTime = frameTime;
        Context.World.RethrowExceptions = true;
        Context.Random.Reseed(seed);
        if (dataPath != null) Context.App.DataPath = dataPath;
        Debug.AddSink(_log);
    }

    /// <summary>The wall clock; advances by <see cref="FrameTime"/> each frame, or jump it to simulate absence.</summary>
    public FakeTimeProvider Clock { get; }

    public float FrameTime { get; set; }

    /// <summary>Every line logged while this host lived.</summary>
    public IReadOnlyList<(LogType type, string message)> Log => _log.Lines;

    public bool Logged(string text) => _log.Lines.Any(l => l.message.Contains(text, StringComparison.Ordinal));

    public int CountLogged(string text) => _log.Lines.Count(l => l.message == text);

    public void ClearLog() => _log.Clear();

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && Running; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(FrameTime));
            RunFrame(FrameTime);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time passed.</summary>
    public void RunFor(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < max && Running; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Loads a scene of the build list now.</summary>
    public Scene LoadScene(string name)
    {
        MakeCurrent();
        return Context.Scenes.LoadNow(Context.Scenes.Resolve(name));
    }

    // ---- scripted input: each call queues one frame's worth ----

    public void PointerDown(Vector2 screen) => _script.Enqueue(_ => { _pointer = screen; _pointerDown = true; });
    public void PointerMove(Vector2 screen) => _script.Enqueue(_ => _pointer = screen);
    public void PointerUp() => _script.Enqueue(_ => _pointerDown = false);
    public void Scroll(float notches) => _script.Enqueue(i => i.AddScroll(notches));

    /// <summary>Press and release at a point, one frame each, and run those frames.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Drags from one point to another over <paramref name="frames"/> frames and releases; runs the frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            PointerMove(p);
            Step();
        }
        PointerUp();
        Step();
    }

    public void KeyDown(KeyCode key) => _script.Enqueue(_ => _keysHeld.Add(key));
    public void KeyUp(KeyCode key) => _script.Enqueue(_ => _keysHeld.Remove(key));

    /// <summary>Presses and releases a key, one frame each, and runs those frames.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    protected override void PollInput(InputState input)
    {
        if (_script.Count > 0) _script.Dequeue()(input);
        input.SetMousePosition(_pointer);
        input.SetMouseButton(0, _pointerDown);
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None) input.SetKey(k, _keysHeld.Contains(k));
    }

    public override void Dispose()
    {
        base.Dispose();
        Debug.RemoveSink(_log);
    }
}

/// <summary>Keeps log lines in memory (for tests and the smoke).</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<(LogType, string)> _lines = new();
    private readonly Lock _lock = new();

    public IReadOnlyList<(LogType type, string message)> Lines
    {
        get { lock (_lock) return _lines.ToArray(); }
    }

    public void Clear() { lock (_lock) _lines.Clear(); }

    public void Write(LogType type, string message)
    {
        lock (_lock) _lines.Add((type, message));
    }
}
