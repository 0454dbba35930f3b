namespace Menagerie.Engine;

/// <summary>A piece of the engine that joins the frame loop (physics, animation, audio mixing, the interface).</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within each phase.</summary>
    int Order => 0;
    /// <summary>After every behaviour's FixedUpdate, once per fixed step.</summary>
    void FixedStep(float dt) { }
    /// <summary>After Update and the sequence pass.</summary>
    void AfterUpdate() { }
    /// <summary>After LateUpdate (layout, animation poses, audio timing).</summary>
    void AfterLateUpdate() { }
    /// <summary>After the end-of-frame work and destruction, before drawing.</summary>
    void EndOfFrame() { }
}

/// <summary>
/// All engine state of one running game: its objects, scenes, time, input, screen, clock, random source,
/// resources and systems. The static faces (<see cref="Time"/>, <see cref="Input"/>, …) read
/// <see cref="Current"/>; each host makes its own context, so tests start from a clean one.
/// <para>
/// The current context follows the flow of control that set it (the host's thread and what it starts), not
/// the process: two hosts on two threads (tests run side by side) never see each other's context.
/// </para>
/// </summary>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> s_Current = new();
    // The context whose frame runs on this thread right now: the frame's many reads of the static faces
    // take it without the flow lookup. Set and cleared by the host around each frame, so it is never stale.
    [ThreadStatic] private static EngineContext? t_Frame;
    private readonly List<IEngineSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();

    public EngineContext(TimeProvider timeProvider)
    {
        ArgumentNullException.ThrowIfNull(timeProvider);
        TimeProvider = timeProvider;
    }

    /// <summary>
    /// The context the static faces use. Set by the host that owns it; reading it where no host set one is
    /// a fault of the caller and throws.
    /// </summary>
    /// <exception cref="InvalidOperationException">No host has made a context current here.</exception>
    public static EngineContext Current
    {
        get => t_Frame ?? s_Current.Value ?? throw new InvalidOperationException(
            "No engine context is current: engine and game objects, time, input and scopes are reached only " +
            "while a host (RaylibHost, HeadlessHost) runs; make one first, or call its MakeCurrent().");
        set
        {
            s_Current.Value = value;
            if (t_Frame != null) t_Frame = value;
        }
    }

    /// <summary>The current context, or null where no host set one.</summary>
    public static EngineContext? CurrentOrNull => t_Frame ?? s_Current.Value;

    /// <summary>True when a host has made a context current here.</summary>
    public static bool HasCurrent => CurrentOrNull != null;

    /// <summary>Marks <paramref name="context"/> as running a frame on this thread; returns what was marked before.</summary>
    internal static EngineContext? EnterFrame(EngineContext context)
    {
        var previous = t_Frame;
        t_Frame = context;
        return previous;
    }

    internal static void LeaveFrame(EngineContext? previous) => t_Frame = previous;

    /// <summary>Forgets the current context when it is <paramref name="context"/> (its host is gone).</summary>
    internal static void ClearCurrent(EngineContext context)
    {
        if (ReferenceEquals(s_Current.Value, context)) s_Current.Value = null;
        if (ReferenceEquals(t_Frame, context)) t_Frame = null;
    }

    /// <summary>What lives as long as this host: it outlives every scene switch.</summary>
    public Scope HostScope { get; } = new("host");

    /// <summary>What lives as long as the active scene: emptied when that scene is unloaded.</summary>
    public Scope SceneScope { get; } = new("scene");

    /// <summary>The current host's scope (see <see cref="HostScope"/>).</summary>
    public static Scope Host => Current.HostScope;

    /// <summary>The current scene's scope (see <see cref="SceneScope"/>).</summary>
    public static Scope Scene => Current.SceneScope;

    public World World { get; } = new();
    public SceneStore Scenes { get; } = new();
    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public ApplicationState App { get; } = new();
    public RandomSource Random { get; } = new(Environment.TickCount);
    public ResourceStore Resources { get; } = new();
    public TimeProvider TimeProvider { get; set; }
    public long FixedStepCount { get; internal set; }

    /// <summary>True while the host runs a frame (between input and drawing).</summary>
    public bool InFrame { get; internal set; }

    private PrefsStore? _prefs;

    /// <summary>The preference store, read from the data folder on first use.</summary>
    public PrefsStore Prefs
    {
        get => _prefs ??= new PrefsStore(Path.Combine(App.DataPath, PrefsStore.FileName), TimeProvider);
        set => _prefs = value;
    }

    internal bool PrefsOpened => _prefs != null;

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    private IEngineSystem[]? _systemsSnapshot;

    /// <summary>
    /// The systems as an array that is never changed: the frame loop walks it while systems may be added or
    /// removed (which makes a new one). Made again only after such a change, not every frame.
    /// </summary>
    internal IEngineSystem[] SystemsSnapshot => _systemsSnapshot ??= _systems.ToArray();

    public void AddSystem(IEngineSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemsSnapshot = null;
    }

    public void RemoveSystem(IEngineSystem system)
    {
        if (_systems.Remove(system)) _systemsSnapshot = null;
    }

    /// <summary>The system of a type, made and added on first use.</summary>
    public T GetSystem<T>() where T : class, IEngineSystem, new()
    {
        foreach (var s in _systems) if (s is T t) return t;
        var made = new T();
        AddSystem(made);
        return made;
    }

    public T? FindSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Context-wide services (platform stand-ins, backends) by type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
