using System.Collections.Concurrent;
using System.Reflection;

namespace Menagerie.Engine;

/// <summary>Which contact callbacks a behaviour type overrides; the physics world skips building events nobody hears.</summary>
[Flags]
internal enum ContactCallbacks
{
    None = 0,
    CollisionEnter = 1,
    CollisionStay = 2,
    CollisionExit = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
}

public abstract partial class Behaviour
{
    private static readonly ConcurrentDictionary<Type, ContactCallbacks> s_ContactCallbacks = new();

    private ContactCallbacks? _contactCallbacks;

    internal ContactCallbacks ContactCallbackMask =>
        _contactCallbacks ??= s_ContactCallbacks.GetOrAdd(GetType(), static t => DetectContacts(t));

    /// <summary>
    /// A collider of this object (or of a child whose rigidbody lives on this object) started touching another
    /// collider. Raised after the physics step, once per collider pair.
    /// </summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Raised every physics step while the pair keeps touching.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }

    /// <summary>The pair stopped touching, or the other collider was destroyed while touching.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A collider entered a trigger volume of this object, or a trigger volume this object's collider is in.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Raised every physics step while the two keep overlapping.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>The two stopped overlapping, or one of them was destroyed while overlapping.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    private static ContactCallbacks DetectContacts(Type t)
    {
        var flags = ContactCallbacks.None;
        if (OverridesWith(t, nameof(OnCollisionEnter), typeof(Collision))) flags |= ContactCallbacks.CollisionEnter;
        if (OverridesWith(t, nameof(OnCollisionStay), typeof(Collision))) flags |= ContactCallbacks.CollisionStay;
        if (OverridesWith(t, nameof(OnCollisionExit), typeof(Collision))) flags |= ContactCallbacks.CollisionExit;
        if (OverridesWith(t, nameof(OnTriggerEnter), typeof(Collider))) flags |= ContactCallbacks.TriggerEnter;
        if (OverridesWith(t, nameof(OnTriggerStay), typeof(Collider))) flags |= ContactCallbacks.TriggerStay;
        if (OverridesWith(t, nameof(OnTriggerExit), typeof(Collider))) flags |= ContactCallbacks.TriggerExit;
        return flags;
    }

    private static bool OverridesWith(Type t, string name, Type arg)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
