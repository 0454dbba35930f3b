/*
 * Shared helpers for the physics tests: a component that records contact callbacks, and builders
 * for the host and for simple boxes and spheres. A test creates the host, builds objects in the
 * engine context that is then current, adds a ContactLog where it wants to listen, and queries the
 * log after stepping.
 */
using System.Numerics;
using Menagerie.Engine;

namespace Menagerie.Engine.Tests.Physics;

/// <summary>Records every contact callback it gets, with the fixed time it arrived at.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Kept in order of arrival; the counting and timing methods below just scan this list.
    /// </summary>
    public readonly List<(string what, string other, float at)> Events = new();
    /// <summary>
    /// Filled by OnCollisionEnter alone, so index 0 is the first enter and the indexes do not match
    /// those of Events.
    /// </summary>
    public readonly List<Collision> Collisions = new();

    /// <summary>
    /// One fixed step past the FixedTime seen inside the callback. Events of the same step share a
    /// stamp, so a strict "earlier than" between two of them means different steps.
    /// </summary>
    private static float Now => Time.FixedTime + Time.FixedDeltaTime;

    protected internal override void OnCollisionEnter(Collision c) { Events.Add(("CollisionEnter", c.GameObject.Name, Now)); Collisions.Add(c); }
    protected internal override void OnCollisionStay(Collision c) => Events.Add(("CollisionStay", c.GameObject.Name, Now));
    protected internal override void OnCollisionExit(Collision c) => Events.Add(("CollisionExit", c.GameObject.Name, Now));
    protected internal override void OnTriggerEnter(Collider o) => Events.Add(("TriggerEnter", o.GameObject.Name, Now));
    protected internal override void OnTriggerStay(Collider o) => Events.Add(("TriggerStay", o.GameObject.Name, Now));
    protected internal override void OnTriggerExit(Collider o) => Events.Add(("TriggerExit", o.GameObject.Name, Now));

    public int Count(string what) => Events.Count(e => e.what == what);
    public int Count(string what, string other) => Events.Count(e => e.what == what && e.other == other);
    /// <summary>
    /// Throws when no such event was logged, so a missing callback fails the test here instead of
    /// giving a made-up time.
    /// </summary>
    public float FirstAt(string what) => Events.First(e => e.what == what).at;
}

internal static class Build
{
    /// <summary>One fixed step per frame, so frame counts and step counts agree.</summary>
    public static HeadlessHost Host() => new(frameTime: 0.02f);

    /// <summary>
    /// Adds no Rigidbody, which is what makes the box static, and so returns the GameObject where
    /// Sphere and Box return the body.
    /// </summary>
    public static GameObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false) =>
        EngineContext.Current.World.Construct(() =>
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            var box = go.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = trigger;
            return go;
        });

    public static Rigidbody Sphere(string name, Vector3 position, float radius = 0.5f, float mass = 1f) =>
        EngineContext.Current.World.Construct(() =>
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            go.AddComponent<SphereCollider>().Radius = radius;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = mass;
            return rb;
        });

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f) =>
        EngineContext.Current.World.Construct(() =>
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            go.AddComponent<BoxCollider>().Size = size;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = mass;
            return rb;
        });
}
