using System.Numerics;

namespace Menagerie.Engine;

/// <summary>What a track of a clip drives on its target object.</summary>
public enum TrackProperty
{
    /// <summary>Local position: curves x, y, z.</summary>
    Position = 0,
    /// <summary>Local rotation as Euler degrees: curves x, y, z.</summary>
    Rotation = 1,
    /// <summary>Local scale: curves x, y, z.</summary>
    Scale = 2,
    /// <summary>The alpha of the object's colour target (renderer, text, interface graphic): one curve.</summary>
    Alpha = 3,
    /// <summary>The colour of the object's colour target: curves r, g, b, a.</summary>
    Color = 4,
    /// <summary>Whether the object is active (value above 0.5): one curve.</summary>
    Active = 5,
}

/// <summary>One animated property of the object at <see cref="Path"/> ("" is the animator's own object, "Body/Head" a descendant).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, TrackProperty property, AnimationCurve[] curves)
    {
        int expected = property switch { TrackProperty.Alpha or TrackProperty.Active => 1, TrackProperty.Color => 4, _ => 3 };
        if (curves.Length != expected) throw new ArgumentException($"a {property} track takes {expected} curve(s), got {curves.Length}", nameof(curves));
        Path = path ?? "";
        Property = property;
        Curves = curves;
    }

    public string Path { get; }
    public TrackProperty Property { get; }
    public AnimationCurve[] Curves { get; }

    public float EndTime
    {
        get
        {
            // A loop, not LINQ: animators ask for clip lengths several times a frame.
            float end = float.NegativeInfinity;
            foreach (var c in Curves) end = MathF.Max(end, c.Length == 0 ? 0f : c.Keys[^1].Time);
            return end;
        }
    }

    public Vector4 Evaluate(float time)
    {
        var v = Vector4.Zero;
        for (int i = 0; i < Curves.Length; i++) v[i] = Curves[i].Evaluate(time);
        return v;
    }
}

/// <summary>A method called by name on the animated object when playback passes <see cref="Time"/> seconds.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Parameter = null);

/// <summary>
/// Keyframed tracks over a length in seconds, with events. Build one in code:
/// <code>clip.AddPosition("Body", (0, a), (0.5f, b)); clip.AddEvent(0.5f, "OnHop");</code>
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private float? _length;

    public AnimationClip(string name = "Clip", bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public List<AnimationTrack> Tracks { get; } = new();
    public List<AnimationEvent> Events { get; } = new();
    public bool Loop { get; set; }
    public bool isLooping => Loop;

    /// <summary>The clip's length: set, or the last key of any track.</summary>
    public float Length
    {
        get
        {
            if (_length is { } set) return set;
            // Worked out each time (tracks and events are open lists), without allocating.
            float tracks = Tracks.Count == 0 ? 0f : float.NegativeInfinity, events = Events.Count == 0 ? 0f : float.NegativeInfinity;
            foreach (var t in Tracks) tracks = MathF.Max(tracks, t.EndTime);
            foreach (var e in Events) events = MathF.Max(events, e.Time);
            return MathF.Max(tracks, events);
        }
        set => _length = MathF.Max(0f, value);
    }

    public float length => Length;

    public AnimationClip AddTrack(string path, TrackProperty property, params AnimationCurve[] curves)
    {
        Tracks.Add(new AnimationTrack(path, property, curves));
        return this;
    }

    public AnimationClip AddPosition(string path, params (float time, Vector3 value)[] keys) => AddVector(path, TrackProperty.Position, keys);
    public AnimationClip AddRotation(string path, params (float time, Vector3 eulerDegrees)[] keys) => AddVector(path, TrackProperty.Rotation, keys);
    public AnimationClip AddScale(string path, params (float time, Vector3 value)[] keys) => AddVector(path, TrackProperty.Scale, keys);

    public AnimationClip AddAlpha(string path, params (float time, float alpha)[] keys) =>
        AddTrack(path, TrackProperty.Alpha, Smooth(keys.Select(k => (k.time, k.alpha)).ToArray()));

    public AnimationClip AddColor(string path, params (float time, Color color)[] keys) =>
        AddTrack(path, TrackProperty.Color,
            Smooth(keys.Select(k => (k.time, k.color.R)).ToArray()), Smooth(keys.Select(k => (k.time, k.color.G)).ToArray()),
            Smooth(keys.Select(k => (k.time, k.color.B)).ToArray()), Smooth(keys.Select(k => (k.time, k.color.A)).ToArray()));

    /// <summary>Switches the object on or off at the given times (steps, no blending).</summary>
    public AnimationClip AddActive(string path, params (float time, bool active)[] keys)
    {
        var curve = new AnimationCurve(keys.Select(k => new Keyframe(k.time, k.active ? 1f : 0f, float.PositiveInfinity, float.PositiveInfinity)).ToArray());
        return AddTrack(path, TrackProperty.Active, curve);
    }

    public AnimationClip AddEvent(float time, string functionName, object? parameter = null)
    {
        Events.Add(new AnimationEvent(time, functionName, parameter));
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    private AnimationClip AddVector(string path, TrackProperty property, (float time, Vector3 value)[] keys) =>
        AddTrack(path, property,
            Smooth(keys.Select(k => (k.time, k.value.X)).ToArray()),
            Smooth(keys.Select(k => (k.time, k.value.Y)).ToArray()),
            Smooth(keys.Select(k => (k.time, k.value.Z)).ToArray()));

    /// <summary>A curve through the points with smooth (Catmull-Rom) tangents and flat ends.</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float tangent = 0f;
            if (i > 0 && i + 1 < points.Length)
            {
                float dt = points[i + 1].time - points[i - 1].time;
                tangent = dt > 0 ? (points[i + 1].value - points[i - 1].value) / dt : 0f;
            }
            keys[i] = new Keyframe(points[i].time, points[i].value, tangent, tangent);
        }
        return new AnimationCurve(keys);
    }
}

/// <summary>Something an animation's alpha and colour tracks can drive (renderers, text, interface graphics).</summary>
public interface IAnimatedColor
{
    Color AnimatedColor { get; set; }
}
