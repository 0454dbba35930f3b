using System.Numerics;

namespace Menagerie.Engine;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen this frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;

    public int fingerId => FingerId;
    public Vector2 position => Position;
    public Vector2 deltaPosition => DeltaPosition;
    public TouchPhase phase => Phase;
}

/// <summary>Keys the game and the hosts read. Names follow the classic key codes.</summary>
public enum KeyCode
{
    None = 0,
    Escape, Return, Space, Backspace, Tab, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Plus, Minus,
    Home, End, PageUp, PageDown,
}

/// <summary>A press or release of a mouse button, where the pointer was when it happened (screen pixels, y up).</summary>
public readonly record struct MouseButtonEvent(int Button, bool Pressed, Vector2 Position);

/// <summary>
/// The one input model every backend and every test feeds: per frame, the host calls <see cref="BeginFrame"/>,
/// then reports the mouse, the wheel, keys and real touches, then <see cref="EndFeed"/>. The mouse acts as
/// touch 0 while its primary button is held (and in the frame it is released) when no real touch is down.
/// <para>
/// Mouse buttons arrive as events (<see cref="QueueMouseButton"/>, or a held state that
/// <see cref="SetMouseButton"/> turns into events) and are applied one change per button per frame, in the
/// order they happened: a click pressed and released between two frames is a press in one frame and a
/// release in the next, so nothing that reads presses ever misses it.
/// </para>
/// </summary>
/// <remarks>
/// Positions are screen pixels with the origin at the bottom-left and y up; the wheel is in notches. "Down" and
/// "Up" hold for the one frame in which a key, button or finger changed; "held" for every frame in between.
/// The host feeds it at the start of each frame and the game reads it during the frame, all on the main thread.
/// </remarks>
public sealed class InputState
{
    private readonly Queue<MouseButtonEvent> _buttonEvents = new();
    private readonly List<MouseButtonEvent> _appliedEvents = new();
    private Vector2? _touchPressAt, _touchReleaseAt;
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouchPos = new();
    private readonly List<(int id, Vector2 pos)> _rawTouches = new();
    private Vector2 _mousePosition, _lastMousePosition;
    private bool _mouseTouchActive;
    private string _typed = "";

    public Vector2 MousePosition => _mousePosition;
    public Vector2 MouseDelta => _mousePosition - _lastMousePosition;
    /// <summary>Wheel movement this frame, in notches (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }
    public bool MousePresent { get; set; } = true;
    public bool TouchSupported { get; set; }
    /// <summary>
    /// Exposes the live list, which EndFeed clears and refills; copy it to keep touches beyond the
    /// frame.
    /// </summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public string InputString => _typed;

    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        ScrollDelta = 0;
        // Must run before the host reports the new position, or MouseDelta would be zero.
        _lastMousePosition = _mousePosition;
        _rawTouches.Clear();
        _typed = "";
    }

    public void SetMousePosition(Vector2 screenPosition) => _mousePosition = screenPosition;

    /// <summary>
    /// Reports whether a button is held now. A change from the last known state (after any events still
    /// waiting) becomes an event at the current pointer position.
    /// </summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button > 2) return;
        if (held != LatestHeld(button)) _buttonEvents.Enqueue(new MouseButtonEvent(button, held, _mousePosition));
    }

    /// <summary>
    /// A press or release as it happened, possibly between frames; repeats of the last known state are ignored.
    /// </summary>
    public void QueueMouseButton(int button, bool pressed, Vector2 screenPosition)
    {
        if ((uint)button > 2) return;
        if (pressed != LatestHeld(button)) _buttonEvents.Enqueue(new MouseButtonEvent(button, pressed, screenPosition));
    }

    /// <summary>The button events applied this frame, in order (at most one per button).</summary>
    public IReadOnlyList<MouseButtonEvent> MouseButtonEvents => _appliedEvents;

    /// <summary>Button events that happened but wait for a later frame (a quick click's release).</summary>
    public int PendingMouseButtonEvents => _buttonEvents.Count;

    private bool LatestHeld(int button)
    {
        bool held = _mouseHeld[button];
        foreach (var e in _buttonEvents) if (e.Button == button) held = e.Pressed;
        return held;
    }

    // One change per button per frame, oldest first; an event waits behind one that must wait, so the
    // order across buttons is kept too.
    private void ApplyButtonEvents()
    {
        _appliedEvents.Clear();
        _touchPressAt = _touchReleaseAt = null;
        Span<bool> changed = stackalloc bool[3];
        while (_buttonEvents.Count > 0)
        {
            var e = _buttonEvents.Peek();
            if (changed[e.Button]) break;
            _buttonEvents.Dequeue();
            changed[e.Button] = true;
            if (e.Pressed) _mouseDown[e.Button] = true;
            else _mouseUp[e.Button] = true;
            _mouseHeld[e.Button] = e.Pressed;
            _appliedEvents.Add(e);
            if (e.Button == 0)
            {
                if (e.Pressed) _touchPressAt = e.Position;
                else _touchReleaseAt = e.Position;
            }
        }
    }

    public void AddScroll(float notches) => ScrollDelta += notches;

    public void SetKey(KeyCode key, bool held)
    {
        // Add returns true when the key was not yet held, so repeated held reports from the host
        // raise no second down edge.
        if (held && _held.Add(key)) _down.Add(key);
        if (!held && _held.Remove(key)) _up.Add(key);
    }

    public void AddText(string text) => _typed += text;

    /// <summary>A real finger that is down this frame.</summary>
    public void AddRawTouch(int id, Vector2 screenPosition) => _rawTouches.Add((id, screenPosition));

    /// <summary>Builds this frame's touches from the raw fingers (or the mouse) and the previous frame's.</summary>
    public void EndFeed()
    {
        ApplyButtonEvents();
        _touches.Clear();
        if (_rawTouches.Count > 0)
        {
            _mouseTouchActive = false;
            foreach (var (id, pos) in _rawTouches)
            {
                if (_lastTouchPos.TryGetValue(id, out var last))
                    _touches.Add(new Touch { FingerId = id, Position = pos, DeltaPosition = pos - last, Phase = pos == last ? TouchPhase.Stationary : TouchPhase.Moved, TapCount = 1 });
                else
                    _touches.Add(new Touch { FingerId = id, Position = pos, Phase = TouchPhase.Began, TapCount = 1 });
            }
            foreach (var (id, last) in _lastTouchPos)
                if (!_rawTouches.Exists(t => t.id == id))
                    _touches.Add(new Touch { FingerId = id, Position = last, Phase = TouchPhase.Ended, TapCount = 1 });
            _lastTouchPos.Clear();
            foreach (var (id, pos) in _rawTouches) _lastTouchPos[id] = pos;
            return;
        }
        foreach (var (id, last) in _lastTouchPos)
            _touches.Add(new Touch { FingerId = id, Position = last, Phase = TouchPhase.Ended, TapCount = 1 });
        _lastTouchPos.Clear();

        if (_mouseDown[0])
        {
            _mouseTouchActive = true;
            _touches.Add(new Touch { FingerId = 0, Position = _touchPressAt ?? _mousePosition, Phase = TouchPhase.Began, TapCount = 1 });
        }
        else if (_mouseTouchActive && _mouseHeld[0])
        {
            var d = MouseDelta;
            _touches.Add(new Touch { FingerId = 0, Position = _mousePosition, DeltaPosition = d, Phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, TapCount = 1 });
        }
        else if (_mouseTouchActive && _mouseUp[0])
        {
            _mouseTouchActive = false;
            // A release that waited a frame ends where it happened, not where the pointer went since.
            var at = _touchReleaseAt ?? _mousePosition;
            _touches.Add(new Touch { FingerId = 0, Position = at, DeltaPosition = MouseDelta, Phase = TouchPhase.Ended, TapCount = 1 });
        }
        else
        {
            _mouseTouchActive = false;
        }
    }

    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _down.Contains(key);
    public bool GetKeyUp(KeyCode key) => _up.Contains(key);
    public bool AnyKey => _held.Count > 0 || _mouseHeld[0] || _mouseHeld[1] || _mouseHeld[2];
    public bool AnyKeyDown => _down.Count > 0 || _mouseDown[0] || _mouseDown[1] || _mouseDown[2];
    /// <summary>
    /// Indexes outside 0 to 2 give false instead of throwing.
    /// </summary>
    public bool GetMouseButton(int b) => (uint)b <= 2 && _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => (uint)b <= 2 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b <= 2 && _mouseUp[b];
}

/// <summary>The classic static face of the current context's <see cref="InputState"/> (screen pixels, y up; main thread only).</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, so a change of current context takes effect at the next read.
    /// </summary>
    private static InputState S => EngineContext.Current.Input;

    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 mousePosition => S.MousePosition;
    public static Vector2 MouseScrollDelta => new(0, S.ScrollDelta);
    public static Vector2 mouseScrollDelta => MouseScrollDelta;
    public static int TouchCount => S.Touches.Count;
    public static int touchCount => S.Touches.Count;
    /// <summary>
    /// Takes a position in this frame's list, not a finger id; an index outside the list throws.
    /// </summary>
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool MousePresent => S.MousePresent;
    public static bool TouchSupported => S.TouchSupported;
    public static string InputString => S.InputString;
}
