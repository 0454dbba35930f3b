using System.Numerics;

namespace Menagerie.Engine;

/// <summary>
/// The frame loop with no window: every frame lasts <see cref="FrameTime"/> seconds, the wall clock is a
/// <see cref="ManualClock"/> that advances with the frames, and input is scripted. Deterministic, so
/// tests, simulations and benchmarks use it. Exceptions from game callbacks are rethrown by default.
/// </summary>
/// <remarks>
/// Each scripted input call (<see cref="PointerDown"/>, <see cref="KeyDown"/>, …) queues one frame's worth of
/// input in screen pixels (origin bottom-left, y up); <see cref="Tap"/>, <see cref="Drag"/>, <see cref="Pinch"/>
/// and <see cref="PressKey"/> queue and run their frames. Like every host it belongs to the thread that steps it.
/// </remarks>
public class HeadlessHost : GameHost
{
    private readonly LogCapture _log = new();
    private readonly Queue<Action<InputState>> _script = new();
    private Vector2 _pointer;
    private bool _pointerDown;
    private readonly HashSet<KeyCode> _keysHeld = new();
    private readonly HashSet<KeyCode> _keysReleased = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly string? _ownDataPath;

    /// <param name="start">Wall-clock time of frame 0 (UTC; the local time zone is UTC too).</param>
    /// <param name="frameTime">Seconds every frame lasts.</param>
    /// <param name="dataPath">The data folder. Without one the host makes a fresh temporary folder and
    /// deletes it when disposed, so tests never touch the player's real saves and preferences.</param>
    /// <param name="seed">Seed of <see cref="GameRandom"/>.</param>
    public HeadlessHost(DateTimeOffset? start = null, float frameTime = 1f / 60f, string? dataPath = null, int seed = 12345)
        : base(new ManualClock(start ?? new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero)))
    {
        Clock = (ManualClock)Context.TimeProvider;
        Clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        FrameTime = frameTime;
        Context.World.RethrowExceptions = true;
        Context.Random.Reseed(seed);
        if (dataPath == null)
        {
            _ownDataPath = Path.Combine(Path.GetTempPath(), "menagerie-headless-" + Guid.NewGuid().ToString("N"));
            dataPath = _ownDataPath;
        }
        Context.App.DataPath = dataPath;
        Debug.AddSink(_log, Context);
    }

    /// <summary>The data folder this host uses.</summary>
    public string DataPath => Context.App.DataPath;

    /// <summary>
    /// The wall clock; advances by <see cref="FrameTime"/> each frame, or jump it with
    /// <see cref="ManualClock.Advance"/> to simulate absence (frame time does not move then).
    /// </summary>
    public ManualClock Clock { get; }

    /// <summary>Seconds every frame lasts, on the frame clock and the wall clock alike.</summary>
    public float FrameTime { get; set; }

    /// <summary>Every line logged while this host lived.</summary>
    public IReadOnlyList<(LogType type, string message)> Log => _log.Lines;

    public bool Logged(string text) => _log.Lines.Any(l => l.message.Contains(text, StringComparison.Ordinal));

    /// <summary>True when a line of the given level containing <paramref name="text"/> was logged.</summary>
    public bool Logged(LogType type, string text) => _log.Lines.Any(l => l.type == type && l.message.Contains(text, StringComparison.Ordinal));

    public int CountLogged(string text) => _log.Lines.Count(l => l.message == text);

    public void ClearLog() => _log.Clear();

    /// <summary>Runs <paramref name="frames"/> frames, advancing the wall clock by <see cref="FrameTime"/> before each.</summary>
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

    /// <summary>Loads a scene of the build list by index now.</summary>
    public Scene LoadScene(int buildIndex)
    {
        MakeCurrent();
        return Context.Scenes.LoadNow(Context.Scenes.Resolve(buildIndex));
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

    /// <summary>
    /// A click pressed and released between two frames, as a quick click on a slow window is: both happen
    /// before the next frame reads the input. Runs <paramref name="frames"/> frames (the press is seen in the
    /// first, the release in the second).
    /// </summary>
    public void QuickClick(Vector2 screen, int frames = 2)
    {
        _script.Enqueue(i =>
        {
            _pointer = screen;
            i.QueueMouseButton(0, true, screen);
            i.QueueMouseButton(0, false, screen);
        });
        Step(frames);
    }

    /// <summary>Several quick clicks all between the same two frames; runs frames until each was seen.</summary>
    public void QuickClicks(Vector2 screen, int count)
    {
        _script.Enqueue(i =>
        {
            _pointer = screen;
            for (int n = 0; n < count; n++)
            {
                i.QueueMouseButton(0, true, screen);
                i.QueueMouseButton(0, false, screen);
            }
        });
        Step(2 * count);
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
    public void KeyUp(KeyCode key) => _script.Enqueue(_ => { if (_keysHeld.Remove(key)) _keysReleased.Add(key); });

    // Real touches (several fingers; the mouse stays out of it while any finger is down).
    public void TouchDown(int fingerId, Vector2 screen) => _script.Enqueue(_ => _fingers[fingerId] = screen);
    public void TouchMove(int fingerId, Vector2 screen) => _script.Enqueue(_ => _fingers[fingerId] = screen);
    public void TouchUp(int fingerId) => _script.Enqueue(_ => _fingers.Remove(fingerId));

    /// <summary>
    /// Two fingers pinching about <paramref name="center"/> from one spread to another over
    /// <paramref name="frames"/> frames, then lifted; runs the frames.
    /// </summary>
    public void Pinch(Vector2 center, float fromDistance, float toDistance, int frames = 10)
    {
        void Place(float d)
        {
            var half = new Vector2(d / 2f, 0f);
            _fingers[1] = center - half;
            _fingers[2] = center + half;
        }
        _script.Enqueue(_ => Place(fromDistance));
        Step();
        for (int i = 1; i <= frames; i++)
        {
            float d = fromDistance + (toDistance - fromDistance) * i / frames;
            _script.Enqueue(_ => Place(d));
            Step();
        }
        _script.Enqueue(_ => { _fingers.Remove(1); _fingers.Remove(2); });
        Step();
    }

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
        foreach (var k in _keysHeld) input.SetKey(k, true);
        foreach (var k in _keysReleased) input.SetKey(k, false);
        _keysReleased.Clear();
        foreach (var (id, pos) in _fingers) input.AddRawTouch(id, pos);
    }

    public override void Dispose()
    {
        base.Dispose();
        Debug.RemoveSink(_log);
        if (_ownDataPath != null)
        {
            try { if (Directory.Exists(_ownDataPath)) Directory.Delete(_ownDataPath, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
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
