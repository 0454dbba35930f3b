namespace Menagerie.Engine;

/// <summary>
/// Base of everything that lives in the engine's object world: game objects, components and assets.
/// A destroyed object compares equal to <c>null</c> (and converts to <c>false</c>), the classic convention
/// that lets code write <c>if (target == null)</c> after the target was destroyed.
/// </summary>
public abstract class EngineObject
{
    private static int s_NextInstanceId;

    private readonly int _instanceId = Interlocked.Increment(ref s_NextInstanceId);

    /// <summary>Display name; for game objects the name in the hierarchy.</summary>
    public virtual string Name { get; set; } = "";

    /// <summary>Process-wide unique id (never 0). Asset references in records are written with it.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>True once the object was destroyed (immediately or at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while a deferred destruction is queued for the end of the frame.</summary>
    internal bool DestroyQueued { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    // ---- the classic static helpers, reachable unqualified from every component ----

    /// <summary>Destroys a game object (with its children) or removes a component, at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f) => EngineContext.Current.World.Destroy(obj, delaySeconds);

    /// <summary>Destroys at once, running OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj) => EngineContext.Current.World.DestroyImmediate(obj);

    /// <summary>Keeps a root game object (or the root of a component's object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => EngineContext.Current.Scenes.DontDestroyOnLoad(obj);

    /// <summary>Builds a fresh copy of a template under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Build(parent);

    /// <summary>Builds a fresh copy of a template at a world pose under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => template.Build(parent, position, rotation);

    /// <summary>Builds a fresh copy of the template a live object was made from.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var t = original.Template ?? throw new InvalidOperationException($"'{original.Name}' was not built from a template and cannot be copied");
        return t.Build(parent);
    }

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var t = original.Template ?? throw new InvalidOperationException($"'{original.Name}' was not built from a template and cannot be copied");
        return t.Build(parent, position, rotation);
    }

    /// <summary>Copy of a live object's template returning the same component type.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Instantiate(original.GameObject, parent);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"copy of '{original.GameObject.Name}' has no {typeof(T).Name}");
    }

    /// <summary>First active component of a type over the loaded scenes (including the persistent one).</summary>
    public static T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class => EngineContext.Current.Scenes.FindFirst<T>(includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => FindFirstObjectOfType<T>(includeInactive);

    /// <summary>Every component of a type over the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => EngineContext.Current.Scenes.FindAll<T>(includeInactive);
}

/// <summary>Marks a non-public field as saved by <see cref="JsonRecord"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Marks a public field as not saved by <see cref="JsonRecord"/> (the classic HideInInspector has no meaning here).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HideInInspectorAttribute : Attribute;
