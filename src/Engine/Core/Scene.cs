namespace Menagerie.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public string name => Name;
    public int BuildIndex { get; }
    public int buildIndex => BuildIndex;
    public bool IsLoaded { get; internal set; } = true;
    public bool isLoaded => IsLoaded;
    public int RootCount => RootList.Count;

    public GameObject[] GetRootGameObjects() => RootList.ToArray();

    public override string ToString() => $"Scene {Name} ({BuildIndex})";
}

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>An asynchronous scene load: progress runs to 0.9 while loading, then waits for <see cref="AllowSceneActivation"/>.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(SceneDefinition target) => Target = target;

    internal SceneDefinition Target { get; }
    internal int FramesLoaded;

    /// <summary>0 to 0.9 while loading, 1 when the scene is active.</summary>
    public float Progress { get; internal set; }
    public float progress => Progress;
    public bool IsDone { get; internal set; }
    public bool isDone => IsDone;

    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public bool allowSceneActivation { get => AllowSceneActivation; set => AllowSceneActivation = value; }

    /// <summary>Raised once when the new scene is active.</summary>
    public event Action<AsyncOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// A scene: a name and the builder that creates its objects. <see cref="BuildIndex"/> is its place in the
/// build list, or -1 for a scene registered by name only. A reserved place (<see cref="IsReserved"/>) keeps a
/// build index for a scene not built yet; it cannot be loaded.
/// </summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build)
{
    public bool IsReserved { get; init; }
}
