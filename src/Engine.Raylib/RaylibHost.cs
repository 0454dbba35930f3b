using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Menagerie.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Comet Menagerie";
    /// <summary>A size to open at; null means the remembered size, or a portrait window of 85% of the monitor's height.</summary>
    public (int width, int height)? Size { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Remember the size in the data folder (off for smoke runs and benchmarks).</summary>
    public bool RememberSize { get; init; } = true;
    /// <summary>Frames per second to wait for; 0 runs as fast as possible.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>When set, every frame advances the game by this much instead of the measured time.</summary>
    public float? FixedFrameTime { get; init; }
    public bool Msaa { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Open the audio device (sound is off with one log line when there is none).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>The data folder (where the window size is remembered); null keeps the default.</summary>
    public string? DataPath { get; init; }
}

/// <summary>
/// The game in a desktop window: raylib's frame loop feeding the engine's input model, drawing every camera
/// by depth, then the interface (<see cref="DrawInterface"/>), with audio through raylib's device.
/// Screen coordinates given to the engine have their origin at the bottom-left; raylib's at the top-left.
/// </summary>
public partial class RaylibHost : GameHost
{
    private readonly RaylibHostOptions _options;
    private readonly WorldRenderer _renderer;
    private readonly AudioOut _audio;
    private readonly List<(string path, Action<string>? done)> _screenshots = new();
    private bool _focused = true, _minimised;
    private (int w, int h) _windowedSize;
    private bool _fullscreen;

    // The window is the one host that runs on the system clock; everything else takes it from here.
#pragma warning disable RS0030
    public RaylibHost(RaylibHostOptions? options = null) : base(TimeProvider.System)
#pragma warning restore RS0030
    {
        _options = options ?? new RaylibHostOptions();
        // raylib cannot recover from a window system that is not there; say so before asking it.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("There is no display to open the window on (DISPLAY is not set). Run with --headless, or under xvfb-run.");
        if (_options.DataPath != null) Context.App.DataPath = _options.DataPath;
        StartLogFile();
        // Looking fonts up spawns fontconfig; do it while the window and its GL context come up.
        var fonts = Task.Run(FontLibrary.Discover);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.VSync && _options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        // With a size known before the window opens (asked for or remembered) it opens at that size;
        // otherwise it opens small and is sized to the monitor, which raylib only knows once it is up.
        var saved = _options.RememberSize ? WindowSettings.Load(Context.App.DataPath) : null;
        var known = _options.Size ?? (saved != null ? (saved.Width, saved.Height) : null);
        RL.InitWindow(known?.width ?? 540, known?.height ?? 960, _options.Title);
        if (!RL.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened (is there a display with OpenGL 3.3?)");
        RL.SetExitKey(KeyboardKey.Null); // Esc is the device back key, not quit.
        RL.SetTargetFPS(_options.TargetFps);
        RL.SetWindowMinSize(240, 320);
        PlaceWindow(known, _options.Fullscreen || (_options.Size == null && saved?.Fullscreen == true));
        Fonts = new FontLibrary(fonts.Result);
        _renderer = new WorldRenderer(this);
        _audio = new AudioOut(_options.Audio);
        UpdateScreen(force: true);
        // Every press and release as it happens, so a click shorter than a frame is not lost.
        _buttonHook = MouseButtonHook.TryInstall((button, pressed) =>
            _buttonEvents.Add(new MouseButtonEvent(button, pressed, ToEngineScreen(RL.GetMousePosition()))), out var why);
        if (!_buttonHook) Debug.Log($"Mouse buttons are read once a frame ({why}); a click shorter than a frame may be missed.");
    }

    private readonly bool _buttonHook;
    private readonly List<MouseButtonEvent> _buttonEvents = new();

    /// <summary>True when every mouse press and release is seen as it happens, not only once a frame.</summary>
    public bool SeesEveryClick => _buttonHook;

    /// <summary>The interface fonts (rasterised per pixel size).</summary>
    public FontLibrary Fonts { get; }

    /// <summary>The default interface font at a size.</summary>
    public Font GetFont(int pixelSize, bool bold = false) => Fonts.Get(pixelSize, bold);

    /// <summary>Width and height of the drawing surface in pixels.</summary>
    public int FrameWidth => RL.GetScreenWidth();
    public int FrameHeight => RL.GetScreenHeight();

    /// <summary>Raised after the world is drawn and before the frame is shown, in raylib's screen space (y down).</summary>
    public event Action<RaylibHost>? InterfaceDrawing;

    /// <summary>Meshes uploaded to the GPU so far (each shared mesh once per version).</summary>
    public int MeshUploads => _renderer.Gpu.MeshUploads;

    /// <summary>The world renderer (for measuring harnesses).</summary>
    internal WorldRenderer Renderer => _renderer;

    /// <summary>Draw calls the world renderer issued for the last frame.</summary>
    public int WorldDrawCalls => _renderer.DrawCalls;

    /// <summary>Engine screen point (origin bottom-left, y up) to raylib's (origin top-left, y down).</summary>
    public Vector2 ToRaylibScreen(Vector2 engine) => new(engine.X, FrameHeight - engine.Y);

    /// <summary>Raylib screen point to the engine's.</summary>
    public Vector2 ToEngineScreen(Vector2 raylib) => new(raylib.X, FrameHeight - raylib.Y);

    /// <summary>The GPU texture of an engine texture (uploaded on first use and when changed). Row 0 of the engine texture is its bottom.</summary>
    public Raylib_cs.Texture2D GetTexture(Engine.Texture2D texture) => _renderer.Gpu.Texture(texture).Texture;

    /// <summary>Writes a PNG of the next frame to <paramref name="path"/>; <paramref name="done"/> gets the path.</summary>
    public void RequestScreenshot(string path, Action<string>? done = null) => _screenshots.Add((path, done));

    /// <summary>Runs frames until the window closes or the game quits.</summary>
    public void Run(Func<bool>? stopAfterFrame = null)
    {
        while (Running)
        {
            if (RL.WindowShouldClose())
            {
                Quit();
                break;
            }
            float dt = _options.FixedFrameTime ?? RL.GetFrameTime();
            RunFrame(dt);
            if (Running && stopAfterFrame != null && stopAfterFrame()) Quit();
        }
    }

    protected override void PollInput(InputState input)
    {
        UpdateScreen(force: false);
        UpdateWindowState();

        var mouse = RL.GetMousePosition();
        input.SetMousePosition(ToEngineScreen(mouse));
        // The presses and releases since the last frame, in order; the input model spreads a click that
        // began and ended between two frames over two of them. The held state after them is the same as
        // raylib's, which stays the fallback without the hook.
        foreach (var e in _buttonEvents) input.QueueMouseButton(e.Button, e.Pressed, e.Position);
        _buttonEvents.Clear();
        input.SetMouseButton(0, RL.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, RL.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, RL.IsMouseButtonDown(MouseButton.Middle));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);
        // The desktop backend reports the mouse as one touch; real touches count only when there are several.
        int touches = RL.GetTouchPointCount();
        if (touches > 1)
        {
            input.TouchSupported = true;
            for (int i = 0; i < touches; i++) input.AddRawTouch(RL.GetTouchPointId(i), ToEngineScreen(RL.GetTouchPosition(i)));
        }
        _pressed.Clear();
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed()) _pressed.Add(k);
        foreach (var (key, rk) in KeyMap.All) input.SetKey(key, RL.IsKeyDown(rk) || _pressed.Contains(rk));
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) input.AddText(char.ConvertFromUtf32(c));

        if (_pressed.Contains(KeyboardKey.F11)) ToggleFullscreen();
        if (_pressed.Contains(KeyboardKey.F12))
        {
            var dir = Path.Combine(Context.App.DataPath, "screenshots");
            Directory.CreateDirectory(dir);
            var stamp = Clock.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            RequestScreenshot(Path.Combine(dir, $"menagerie-{stamp}.png"), p => Debug.Log($"Screenshot saved: {p}"));
        }
    }

    private readonly HashSet<KeyboardKey> _pressed = new();

    private void UpdateWindowState()
    {
        bool focused = RL.IsWindowFocused();
        if (focused != _focused) { _focused = focused; SetFocus(focused); }
        bool minimised = RL.IsWindowMinimized() || RL.IsWindowHidden();
        if (minimised != _minimised) { _minimised = minimised; SetPaused(minimised); }
    }

    private void UpdateScreen(bool force)
    {
        var s = Context.Screen;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (!force && w == s.Width && h == s.Height && s.FullScreen == _fullscreen) return;
        s.Width = w;
        s.Height = h;
        s.FullScreen = _fullscreen;
        var dpi = RL.GetWindowScaleDPI();
        s.Dpi = 96f * (dpi.X > 0 ? dpi.X : 1f);
        if (!_fullscreen && !force) _windowedSize = (w, h);
        s.RaiseResized();
    }

    private void PlaceWindow((int w, int h)? known, bool fullscreen)
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) { mw = 1080; mh = 1920; }
        (int w, int h) size;
        if (known is { } k) size = k;
        else
        {
            // Portrait, 85% of the monitor's height.
            int h = (int)(mh * 0.85f);
            size = ((int)(h * 9f / 16f), h);
        }
        var clamped = (Math.Clamp(size.w, 240, Math.Max(240, mw)), Math.Clamp(size.h, 320, Math.Max(320, mh)));
        if (clamped != known) RL.SetWindowSize(clamped.Item1, clamped.Item2);
        size = clamped;
        var mpos = RL.GetMonitorPosition(monitor);
        RL.SetWindowPosition((int)mpos.X + (mw - size.w) / 2, (int)mpos.Y + Math.Max(0, (mh - size.h) / 2));
        _windowedSize = size;
        if (fullscreen) ToggleFullscreen();
    }

    /// <summary>Switches between the window and borderless full screen (F11).</summary>
    public void ToggleFullscreen()
    {
        if (!_fullscreen) _windowedSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
        if (!_fullscreen) RL.SetWindowSize(_windowedSize.w, _windowedSize.h);
        UpdateScreen(force: true);
    }

    protected override void Draw()
    {
        _audio.Update(Context);
        RL.BeginDrawing();
        _renderer.DrawWorld(Context);
        DrawInterface();
        if (_screenshots.Count > 0) TakeScreenshots();
        RL.EndDrawing();
    }

    /// <summary>
    /// Draws the interface over the world: called every frame after the world and before the frame is shown,
    /// in raylib's screen space (origin top-left). The default raises <see cref="InterfaceDrawing"/>.
    /// </summary>
    protected virtual void DrawInterface() { Ui.UiRenderer.Draw(this); InterfaceDrawing?.Invoke(this); }

    private void TakeScreenshots()
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in _screenshots)
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (RL.ExportImage(image, full)) done?.Invoke(full);
                else Debug.LogError($"Could not write the screenshot {full}");
            }
        }
        finally
        {
            RL.UnloadImage(image);
            _screenshots.Clear();
        }
    }

    protected override void OnQuit()
    {
        if (_options.RememberSize)
            new WindowSettings { Width = _windowedSize.w, Height = _windowedSize.h, Fullscreen = _fullscreen }.Save(Context.App.DataPath);
    }

    private bool _disposed;

    public override void Dispose()
    {
        if (_disposed) return;
        base.Dispose();
        _disposed = true;
        MouseButtonHook.Detach();
        _audio.Dispose();
        _renderer.Dispose();
        Fonts.Dispose();
        RL.CloseWindow();
    }
}

/// <summary>The window cannot be opened here (no display, no OpenGL 3.3).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
