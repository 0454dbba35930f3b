using System.Collections.Concurrent;

namespace Menagerie.Engine;

/// <summary>
/// What exists once per scene or once per host: one slot per type, made on first use and dropped when the
/// scope ends. A host (<see cref="EngineContext.HostScope"/>) keeps its scope until it is disposed, so what
/// must outlive a scene switch (pending rewards, a reborn between its halves) lives there; the scene scope
/// (<see cref="EngineContext.SceneScope"/>) is emptied when the scene is unloaded, so every hook and
/// instance a scene registered ends with it. A second host (a test, a tool) starts from empty scopes.
/// <para>
/// A subsystem adds its own slot by declaring a small class with a parameterless constructor and reading it
/// with <see cref="Get{T}"/>; nothing central lists the slots.
/// </para>
/// </summary>
public sealed class Scope
{
    // Concurrent maps: the ad network's callback thread reads its host's service slots while the main
    // thread may add others.
    private readonly ConcurrentDictionary<Type, object> _slots = new();
    private readonly ConcurrentDictionary<Type, EngineObject> _instances = new();
    private readonly ConcurrentDictionary<object, object?> _values = new(ReferenceEqualityComparer.Instance);

    public Scope(string name) => Name = name;

    /// <summary>"host" or "scene", for messages.</summary>
    public string Name { get; }

    /// <summary>The slot of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (_slots.TryGetValue(typeof(T), out var found)) return (T)found;
        return (T)_slots.GetOrAdd(typeof(T), static _ => new T());
    }

    /// <summary>The slot of type <typeparamref name="T"/> when one was made; null otherwise.</summary>
    public T? Find<T>() where T : class => _slots.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>The registered instance of a component type; null when none is, or it was destroyed.</summary>
    public T? Instance<T>() where T : EngineObject
    {
        if (!_instances.TryGetValue(typeof(T), out var found)) return null;
        if (found == null)
        {
            _instances.TryRemove(typeof(T), out _);
            return null;
        }
        return (T)found;
    }

    /// <summary>Registers <paramref name="value"/> as the instance of its type (null clears it).</summary>
    public void SetInstance<T>(T? value) where T : EngineObject
    {
        if (value is null) _instances.TryRemove(typeof(T), out _);
        else _instances[typeof(T)] = value;
    }

    /// <summary>Clears the registered instance when it is <paramref name="value"/> (a destroyed object leaves its slot).</summary>
    public void ClearInstance<T>(T value) where T : EngineObject
    {
        _instances.TryRemove(new KeyValuePair<Type, EngineObject>(typeof(T), value));
    }

    internal bool TryGetValue(object key, out object? value) => _values.TryGetValue(key, out value);

    internal void SetValue(object key, object? value) => _values[key] = value;

    /// <summary>Ends the scope: every slot, instance, value and subscription is dropped.</summary>
    internal void Clear()
    {
        _slots.Clear();
        _instances.Clear();
        _values.Clear();
    }
}

/// <summary>Which scope a static slot lives in.</summary>
public enum Lifetime
{
    /// <summary>Ends when the scene that registered it is unloaded.</summary>
    Scene,
    /// <summary>Outlives scene switches; ends with the host.</summary>
    Host,
}

/// <summary>
/// A static instance slot of a component type, kept in the current host's scene or host scope: a value of
/// another host, of an unloaded scene, or a destroyed object reads as empty.
/// </summary>
public readonly struct ScopedInstance<T>(Lifetime lifetime) where T : EngineObject
{
    private Scope Scope => lifetime == Lifetime.Host ? EngineContext.Host : EngineContext.Scene;

    /// <summary>The registered instance; null when none (or no host is running).</summary>
    public T? Value => EngineContext.HasCurrent ? Scope.Instance<T>() : null;

    public void Set(T? value) => Scope.SetInstance(value);

    /// <summary>Clears the slot when it holds <paramref name="value"/>.</summary>
    public void ClearIf(T value)
    {
        if (EngineContext.HasCurrent) Scope.ClearInstance(value);
    }
}

/// <summary>
/// A static value kept in the current host's scene or host scope: each host (and each scene, for
/// <see cref="Lifetime.Scene"/>) starts from the initial value. Declare it once as a static readonly field
/// and put a property in front of it.
/// <para>
/// Writing needs a running host. Without one, a value with a fixed initial value (a flag, a hook) reads as
/// that value, since nobody can have set it; a value made per scope (a table that callers change in place)
/// needs a host for reading too, so that no change is made to a copy nobody keeps.
/// </para>
/// </summary>
public sealed class ScopedValue<T>
{
    private readonly Lifetime _lifetime;
    private readonly Func<T> _initial;
    private readonly bool _fixedInitial;

    public ScopedValue(Lifetime lifetime, T initial = default!) : this(lifetime, () => initial) => _fixedInitial = true;

    /// <param name="lifetime">The scope the value lives in.</param>
    /// <param name="initial">Makes the start value of each scope (for mutable values such as tables).</param>
    public ScopedValue(Lifetime lifetime, Func<T> initial)
    {
        _lifetime = lifetime;
        _initial = initial;
    }

    private Scope Scope => _lifetime == Lifetime.Host ? EngineContext.Host : EngineContext.Scene;

    public T Value
    {
        get
        {
            if (_fixedInitial && !EngineContext.HasCurrent) return _initial();
            var scope = Scope;
            if (scope.TryGetValue(this, out var found)) return (T)found!;
            var made = _initial();
            scope.SetValue(this, made);
            return made;
        }
        set => Scope.SetValue(this, value);
    }
}

/// <summary>
/// A static event kept in the current host's scene or host scope: a scene's subscribers end with the scene
/// (<see cref="Lifetime.Scene"/>), a host's with the host, and a second host never calls the first one's.
/// Subscribing needs a running host; without one there is nobody to call.
/// </summary>
public sealed class ScopedEvent<T> where T : Delegate
{
    private readonly Lifetime _lifetime;

    public ScopedEvent(Lifetime lifetime = Lifetime.Host) => _lifetime = lifetime;

    private Scope Scope => _lifetime == Lifetime.Host ? EngineContext.Host : EngineContext.Scene;

    public void Add(T? handler)
    {
        var scope = Scope;
        scope.TryGetValue(this, out var found);
        scope.SetValue(this, Delegate.Combine((Delegate?)found, handler));
    }

    public void Remove(T? handler)
    {
        if (!EngineContext.HasCurrent) return;
        var scope = Scope;
        if (scope.TryGetValue(this, out var found)) scope.SetValue(this, Delegate.Remove((Delegate?)found, handler));
    }

    /// <summary>The subscribers to invoke; null when there are none or no host runs.</summary>
    public T? Handlers => EngineContext.HasCurrent && Scope.TryGetValue(this, out var found) ? (T?)found : null;
}
