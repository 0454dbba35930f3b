namespace Menagerie.Engine;

/// <summary>
/// The build list and the loaded scenes. Loading is single mode: the old scene's objects are destroyed,
/// except those kept with DontDestroyOnLoad, and the new scene's builder runs with Awake held back until it
/// has made every object.
/// </summary>
public sealed class SceneStore
{
    private readonly List<SceneDefinition> _buildList = new();
    private readonly List<SceneDefinition> _named = new();
    private readonly Scene _persistent = new("DontDestroyOnLoad", -1);
    private Scene _active;
    private AsyncOperation? _pending;
    private SceneDefinition? _deferred;

    /// <summary>Frames an asynchronous load spends before it reaches 0.9.</summary>
    public int AsyncLoadFrames { get; set; } = 2;

    internal SceneStore()
    {
        _active = new Scene("Untitled", -1);
    }

    public event Action<Scene, Scene>? ActiveSceneChanged;
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The build list, in build-index order, reserved places included.</summary>
    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    /// <summary>The scenes registered by name only, outside the build list.</summary>
    public IReadOnlyList<SceneDefinition> NamedScenes => _named;

    /// <summary>Every scene that can be loaded: the build list's built scenes in order, then the named ones.</summary>
    public IEnumerable<SceneDefinition> Loadable => _buildList.Where(s => !s.IsReserved).Concat(_named);

    public Scene ActiveScene => _active;
    public Scene PersistentScene => _persistent;

    /// <summary>
    /// Adds a scene at the end of the build list (its index is its position), or fills the place reserved
    /// for it under that name, keeping the reserved index.
    /// </summary>
    public SceneDefinition Register(string name, Action<Scene> build)
    {
        int reserved = _buildList.FindIndex(s => s.Name == name && s.IsReserved);
        if (reserved >= 0) return _buildList[reserved] = new SceneDefinition(name, reserved, build);
        if (Known(name)) throw new InvalidOperationException($"scene '{name}' is already registered");
        var def = new SceneDefinition(name, _buildList.Count, build);
        _buildList.Add(def);
        return def;
    }

    /// <summary>Keeps the next build index for a scene that is registered later under the same name.</summary>
    public SceneDefinition Reserve(string name)
    {
        if (Known(name)) throw new InvalidOperationException($"scene '{name}' is already registered");
        var def = new SceneDefinition(name, _buildList.Count, _ => throw new InvalidOperationException($"scene '{name}' is reserved and not built")) { IsReserved = true };
        _buildList.Add(def);
        return def;
    }

    /// <summary>Registers a scene reachable by name only: it takes no build index.</summary>
    public SceneDefinition RegisterNamed(string name, Action<Scene> build)
    {
        if (Known(name)) throw new InvalidOperationException($"scene '{name}' is already registered");
        var def = new SceneDefinition(name, -1, build);
        _named.Add(def);
        return def;
    }

    private bool Known(string name) => _buildList.Any(s => s.Name == name) || _named.Any(s => s.Name == name);

    /// <summary>The build index of a built scene of that name, or -1 (not registered, reserved, or named only).</summary>
    public int BuildIndexOf(string name) => _buildList.FindIndex(s => s.Name == name && !s.IsReserved);

    public SceneDefinition Resolve(string name) =>
        Loadable.FirstOrDefault(s => s.Name == name)
        ?? throw new ArgumentException(_buildList.Any(s => s.Name == name)
            ? $"Scene '{name}' has a reserved build index and is not built yet"
            : $"Scene '{name}' is not in the build list nor registered by name (known: {string.Join(", ", Loadable.Select(s => s.Name))})", nameof(name));

    public SceneDefinition Resolve(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _buildList.Count
            ? _buildList[buildIndex].IsReserved
                ? throw new ArgumentException($"Scene build index {buildIndex} ('{_buildList[buildIndex].Name}') is reserved and not built yet", nameof(buildIndex))
                : _buildList[buildIndex]
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene build index {buildIndex} is not in the build list (0 to {_buildList.Count - 1})");

    /// <summary>
    /// Loads a scene now: the old one is destroyed and the new one built before this returns. A pending
    /// asynchronous load is superseded (and completes with this load when it named the same scene).
    /// </summary>
    public Scene LoadNow(SceneDefinition def)
    {
        var superseded = _pending;
        _pending = null;
        _deferred = null;
        var scene = Activate(def);
        if (superseded != null && superseded.Target == def) Complete(superseded);
        return scene;
    }

    /// <summary>
    /// The classic immediate load: called during a frame (from Update, a sequence, a click), the switch
    /// happens at the end of that frame, so the caller and the rest of the frame never run on a
    /// half-torn-down scene; called between frames (set-up code, tests) it happens at once.
    /// </summary>
    public void Load(SceneDefinition def)
    {
        if (EngineContext.Current.InFrame) _deferred = def;
        else LoadNow(def);
    }

    /// <summary>Starts an asynchronous load; it progresses once per frame at the end of the frame.</summary>
    public AsyncOperation LoadAsync(SceneDefinition def)
    {
        _pending = new AsyncOperation(def);
        return _pending;
    }

    private static void Complete(AsyncOperation op)
    {
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    /// <summary>End-of-frame work of a pending load.</summary>
    internal void Tick()
    {
        if (_deferred is { } now)
        {
            LoadNow(now);
            return;
        }
        var op = _pending;
        if (op == null) return;
        if (op.FramesLoaded < AsyncLoadFrames)
        {
            op.FramesLoaded++;
            op.Progress = 0.9f * op.FramesLoaded / Math.Max(1, AsyncLoadFrames);
            return;
        }
        op.Progress = 0.9f;
        if (!op.AllowSceneActivation) return;
        _pending = null;
        Activate(op.Target);
        Complete(op);
    }

    public bool IsLoading => _pending != null || _deferred != null;

    private Scene Activate(SceneDefinition def)
    {
        var old = _active;
        var world = EngineContext.Current.World;
        // OnDestroy may make new objects in the old scene (an effect, a replacement); they go too.
        for (int pass = 0; old.RootList.Count > 0 && pass < 16; pass++)
            foreach (var root in old.RootList.ToArray()) world.DestroyImmediate(root);
        old.RootList.Clear();
        old.IsLoaded = false;
        SceneUnloaded?.Invoke(old);
        // Every hook and instance the old scene registered ends with it.
        EngineContext.Current.SceneScope.Clear();

        var scene = new Scene(def.Name, def.BuildIndex);
        _active = scene;
        world.Construct(() => { def.Build(scene); return 0; });
        ActiveSceneChanged?.Invoke(old, scene);
        SceneLoaded?.Invoke(scene, LoadSceneMode.Single);
        return scene;
    }

    internal void AddRoot(GameObject go, Scene? scene)
    {
        scene ??= _active;
        go.OwnerScene = scene;
        scene.RootList.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        go.OwnerScene?.RootList.Remove(go);
        go.OwnerScene = null;
    }

    internal void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("only game objects and components can be kept across scenes"),
        };
        var root = go.Transform.Root.GameObject;
        if (root.OwnerScene == _persistent) return;
        RemoveRoot(root);
        AddRoot(root, _persistent);
    }

    /// <summary>The loaded scenes: the active one, then the persistent one.</summary>
    public IEnumerable<Scene> Loaded
    {
        get
        {
            yield return _active;
            yield return _persistent;
        }
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        if (typeof(T) == typeof(GameObject)) return FindAll<T>(includeInactive).FirstOrDefault();
        foreach (var scene in Loaded)
            foreach (var root in scene.RootList)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        if (typeof(T) == typeof(GameObject))
        {
            var objects = (List<GameObject>)(object)result;
            foreach (var scene in Loaded)
                foreach (var root in scene.RootList)
                    CollectObjects(root, objects, includeInactive);
            return result;
        }
        foreach (var scene in Loaded)
            foreach (var root in scene.RootList)
                root.CollectInChildren(result, includeInactive);
        return result;
    }

    private static void CollectObjects(GameObject go, List<GameObject> into, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveInHierarchy) return;
        if (go.IsDestroyed) return;
        into.Add(go);
        foreach (var child in go.Transform.ChildList) CollectObjects(child.GameObject, into, includeInactive);
    }

    internal GameObject? FindObject(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var scene in Loaded)
                foreach (var root in scene.RootList)
                    if (root.Name == parts[0] && root.ActiveInHierarchy)
                    {
                        var t = parts.Length > 1 ? root.Transform.Find(parts[1]) : root.Transform;
                        if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                    }
            return null;
        }
        foreach (var scene in Loaded)
            foreach (var root in scene.RootList)
            {
                var hit = FindByName(root, nameOrPath);
                if (hit != null) return hit;
            }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.ChildList)
        {
            var hit = FindByName(c.GameObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    internal GameObject[] FindAllWithTag(string tag) =>
        FindAll<Transform>(false).Select(t => t.GameObject).Where(g => g.CompareTag(tag)).ToArray();
}

/// <summary>The classic static face of the scene store of the current engine context.</summary>
public static class SceneManager
{
    private static SceneStore Store => EngineContext.Current.Scenes;

    public static Scene GetActiveScene() => Store.ActiveScene;
    public static int SceneCountInBuildSettings => Store.BuildList.Count;

    /// <summary>Loads by name at once (single mode).</summary>
    /// <summary>Loads by name (single mode): at once between frames, at the end of the frame during one.</summary>
    public static void LoadScene(string name) => Store.Load(Store.Resolve(name));

    public static void LoadScene(int buildIndex) => Store.Load(Store.Resolve(buildIndex));

    public static AsyncOperation LoadSceneAsync(string name) => Store.LoadAsync(Store.Resolve(name));

    public static AsyncOperation LoadSceneAsync(int buildIndex) => Store.LoadAsync(Store.Resolve(buildIndex));

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Store.ActiveSceneChanged += value;
        remove => Store.ActiveSceneChanged -= value;
    }

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Store.SceneLoaded += value;
        remove => Store.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Store.SceneUnloaded += value;
        remove => Store.SceneUnloaded -= value;
    }
}
