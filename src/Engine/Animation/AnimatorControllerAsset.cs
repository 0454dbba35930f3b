/*
 * Turns the animator records read from JSON into a runtime AnimatorController. The nested data
 * classes only hold what was authored; Build reads them in one pass, making parameters first, then
 * clips, then states with their transitions. BuildClip turns each clip's keyed tracks into curves,
 * and Fill copies timing and conditions onto a transition. Names link the records to each other,
 * so Build throws a ContentException when a state's clip, the default state or a state
 * transition's target can't be found.
 */
using System.Numerics;

namespace Menagerie.Engine;

/// <summary>
/// An animator controller authored as JSON under <c>content/</c>: parameters, clips (keyed tracks and
/// events) and states with their transitions. <see cref="Controller"/> is built when the file is read
/// (or on first use for one made in code).
/// </summary>
public sealed class AnimatorControllerAsset : Asset
{
    public List<ParameterData> parameters = new();
    public List<ClipData> clips = new();
    public List<StateData> states = new();
    public string defaultState = "";
    public List<TransitionData> anyStateTransitions = new();

    /// <summary>
    /// Holds the last build. Changing the public lists afterwards has no effect on it until
    /// OnLoaded builds again.
    /// </summary>
    [NonSerialized] private AnimatorController? _controller;

    /// <summary>The controller these records describe.</summary>
    public AnimatorController Controller => _controller ??= Build();

    /// <summary>
    /// Builds at once and replaces any earlier result, so bad content fails during loading and not
    /// at the first use of Controller.
    /// </summary>
    protected internal override void OnLoaded() => _controller = Build();

    [Serializable]
    public sealed class ParameterData
    {
        public string name = "";
        public AnimatorParameterType type = AnimatorParameterType.Trigger;
        public float defaultValue;
    }

    [Serializable]
    public sealed class KeyData
    {
        public float time;
        /// <summary>One value (alpha, active), three (position, Euler rotation, scale) or four (colour).</summary>
        public List<float> value = new();
    }

    [Serializable]
    public sealed class TrackData
    {
        public string path = "";
        public TrackProperty property;
        /// <summary>Straight lines between keys instead of smooth curves.</summary>
        public bool linear;
        public List<KeyData> keys = new();
    }

    [Serializable]
    public sealed class EventData
    {
        public float time;
        public string function = "";
        public string parameter = "";
    }

    [Serializable]
    public sealed class ClipData
    {
        public string name = "";
        public bool loop;
        /// <summary>0 means the last key's time.</summary>
        public float length;
        public List<TrackData> tracks = new();
        public List<EventData> events = new();
    }

    [Serializable]
    public sealed class ConditionData
    {
        public string parameter = "";
        public AnimatorConditionMode mode = AnimatorConditionMode.If;
        public float threshold;
    }

    [Serializable]
    public sealed class TransitionData
    {
        public string to = "";
        public bool hasExitTime;
        public float exitTime = 1f;
        public float duration;
        public List<ConditionData> conditions = new();
    }

    [Serializable]
    public sealed class StateData
    {
        public string name = "";
        public string clip = "";
        public float speed = 1f;
        public List<TransitionData> transitions = new();
    }

    private AnimatorController Build()
    {
        var c = new AnimatorController(Name);
        foreach (var p in parameters) c.AddParameter(p.name, p.type, p.defaultValue);
        var built = new Dictionary<string, AnimationClip>();
        // Clips are built even if no state plays them, so a malformed key in an unused clip still
        // throws. With duplicate names the later clip wins.
        foreach (var cd in clips) built[cd.name] = BuildClip(cd);
        foreach (var sd in states)
        {
            AnimationClip? clip = null;
            // An empty clip name skips the lookup and leaves clip null, giving a state without a
            // clip; only a non-empty name that is unknown is an error.
            if (sd.clip.Length > 0 && !built.TryGetValue(sd.clip, out clip))
                throw new ContentException($"{Name}: state '{sd.name}' plays a clip '{sd.clip}' that is not in the file");
            var state = c.AddState(sd.name, clip);
            state.Speed = sd.speed;
            foreach (var td in sd.transitions) Fill(state.AddTransition(td.to), td);
        }
        foreach (var td in anyStateTransitions) Fill(c.BaseLayer.AddAnyStateTransition(td.to), td);
        // When empty, the layer's own DefaultState is left untouched.
        if (defaultState.Length > 0)
        {
            if (c.BaseLayer.Find(defaultState) == null) throw new ContentException($"{Name}: the default state '{defaultState}' does not exist");
            c.BaseLayer.DefaultState = defaultState;
        }
        // Runs after every state has been added, because a transition may name a state that comes
        // later in the file.
        foreach (var s in c.BaseLayer.States)
            foreach (var t in s.Transitions)
                if (c.BaseLayer.Find(t.Destination) == null) throw new ContentException($"{Name}: state '{s.Name}' has a transition to a missing state '{t.Destination}'");
        return c;
    }

    /// <summary>
    /// Shared by state and any-state transitions. Conditions are appended, so t should be newly
    /// added.
    /// </summary>
    private static void Fill(AnimatorTransition t, TransitionData td)
    {
        t.HasExitTime = td.hasExitTime;
        t.ExitTime = td.exitTime;
        // A negative duration becomes 0, while exitTime is passed on unchanged.
        t.Duration = MathF.Max(0f, td.duration);
        foreach (var cd in td.conditions) t.Conditions.Add(new AnimatorCondition(cd.parameter, cd.mode, cd.threshold));
    }

    private AnimationClip BuildClip(ClipData cd)
    {
        var clip = new AnimationClip(cd.name, cd.loop);
        // A negative length is treated like 0: the clip keeps the length it works out itself.
        if (cd.length > 0f) clip.Length = cd.length;
        foreach (var td in cd.tracks)
        {
            int width = td.property switch { TrackProperty.Alpha or TrackProperty.Active => 1, TrackProperty.Color => 4, _ => 3 };
            // Must come before the curves are built: a short key would make k.value[i] go out of
            // range, and extra values would be silently dropped.
            foreach (var k in td.keys)
                if (k.value.Count != width)
                    throw new ContentException($"{Name}: clip '{cd.name}' has a {td.property} key at {k.time} with {k.value.Count} values, not {width}");
            var curves = new AnimationCurve[width];
            for (int i = 0; i < width; i++)
            {
                // Takes one component across the keys: position keys 1,2,3 at time 0 and 4,5,6 at
                // time 1 give curve 0 the points (0, 1) and (1, 4).
                var points = td.keys.Select(k => (k.time, k.value[i])).ToArray();
                // Active is tested first, so its keys get infinite tangents whatever the linear
                // flag says.
                curves[i] = td.property == TrackProperty.Active
                    ? new AnimationCurve(points.Select(p => new Keyframe(p.time, p.Item2, float.PositiveInfinity, float.PositiveInfinity)).ToArray())
                    : td.linear ? AnimationCurve.LinearThrough(points) : AnimationClip.Smooth(points);
            }
            clip.AddTrack(td.path, td.property, curves);
        }
        foreach (var e in cd.events) clip.AddEvent(e.time, e.function, e.parameter.Length > 0 ? e.parameter : null);
        return clip;
    }
}
