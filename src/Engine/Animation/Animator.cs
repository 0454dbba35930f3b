/*
 * Runs state machines that pose objects from animation clips. AnimatorController and the types
 * below it hold the shared description, while each Animator keeps its own parameter values and one
 * LayerState per layer, matched by index. AnimatorSystem calls Tick on registered animators; for
 * each layer that advances the clocks, fires events, looks for a transition and then writes the
 * pose. Setting Controller builds the parameters and layer states, so it must come before Play,
 * and parameters or layers added to a controller later do not reach an animator until it is set
 * again.
 */
using System.Numerics;

namespace Menagerie.Engine;

/// <summary>
/// Values of every type are stored as floats; the type decides which setter accepts the name and
/// whether a taken transition clears the value.
/// </summary>
public enum AnimatorParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

/// <summary>
/// Threshold matters to the comparison modes but not to If and IfNot. A condition on an unknown
/// parameter fails in every mode, IfNot included.
/// </summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A way out of a state: taken when every condition holds and, with an exit time, once playback reaches
/// <see cref="ExitTime"/> (normalised: 1 is the end of the clip; below 1 it is checked once per loop).
/// <see cref="Duration"/> seconds of cross-fade.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination) => Destination = destination;

    /// <summary>
    /// Resolved by name within the same layer when the transition is taken; a missing state gives a
    /// warning then, not at build time.
    /// </summary>
    public string Destination { get; }
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    public float Duration { get; set; }
    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>
    /// Returns the transition so calls chain, as in AddTransition("Run").When("speed",
    /// AnimatorConditionMode.Greater, 0.1f).Fade(0.2f). Conditions are joined by "and"; for "or",
    /// add another transition.
    /// </summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    /// <summary>
    /// Negative times become 0, which means an immediate switch with no cross-fade.
    /// </summary>
    public AnimatorTransition Fade(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    /// <summary>
    /// A state without a clip has length 0, so exit-time checks treat it as already at its end
    /// (normalised time 1).
    /// </summary>
    public AnimationClip? Clip { get; set; }
    /// <summary>
    /// Multiplies the Animator's own Speed for this state's clock; the cross-fade clock ignores it.
    /// </summary>
    public float Speed { get; set; } = 1f;
    /// <summary>
    /// Order is priority: the first ready transition in the list wins.
    /// </summary>
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorState> States { get; } = new();
    /// <summary>Transitions checked from every state.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    /// <summary>
    /// The first state added fills this in. If set back to null, an animator starts in the first
    /// listed state; a name matching no state leaves the layer idle until Play picks one.
    /// </summary>
    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        // Names must be unique because Find, and so Play and the transitions, identify states by
        // name.
        if (States.Any(s => s.Name == name)) throw new ArgumentException($"layer {Name} already has a state {name}", nameof(name));
        var s = new AnimatorState(name, clip);
        States.Add(s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? Find(string name) => States.FirstOrDefault(s => s.Name == name);
}

/// <summary>States, parameters and transitions; shared by every animator that uses it.</summary>
public sealed class AnimatorController : EngineObject
{
    public AnimatorController(string name = "Controller")
    {
        Name = name;
        // BaseLayer and AddState read Layers[0], so this first layer has to stay in the list.
        Layers.Add(new AnimatorLayer("Base Layer"));
    }

    public List<AnimatorLayer> Layers { get; } = new();
    public List<AnimatorParameter> Parameters { get; } = new();
    public AnimatorLayer BaseLayer => Layers[0];

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null) => BaseLayer.AddState(name, clip);

    public AnimatorLayer AddLayer(string name)
    {
        var l = new AnimatorLayer(name);
        Layers.Add(l);
        return l;
    }
}

/// <summary>Where a layer's current state is.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => Name == name;
    /// <summary>
    /// Not wrapped on looping clips: 2.5 means half way through the third pass.
    /// </summary>
    public float normalizedTime => NormalizedTime;
    public float length => Length;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: each layer is in one state, playing its clip,
/// and moves on along transitions whose conditions and exit time hold, cross-fading over their duration.
/// Poses are applied after Update; animation events call methods by name on the object (once per pass).
/// </summary>
public class Animator : Behaviour
{
    private readonly Dictionary<string, (AnimatorParameterType type, float value)> _params = new();
    /// <summary>
    /// Entry i holds the playback of _controller.Layers[i]; removing or reordering the controller's
    /// layers while it is in use breaks that pairing.
    /// </summary>
    private LayerState[] _layers = [];
    private AnimatorController? _controller;
    /// <summary>
    /// Track path to target, with null stored for paths that were not found.
    /// </summary>
    private readonly Dictionary<string, Transform?> _bindings = new();

    private sealed class LayerState
    {
        public AnimatorState? Current;
        public float Time;          // seconds into the current state's clip
        /// <summary>
        /// Non-null exactly while a cross-fade is running.
        /// </summary>
        public AnimatorState? Next;
        public float NextTime;
        public float FadeTime, FadeDuration;
        /// <summary>
        /// True until the first tick after the state is entered, so that events at the starting
        /// position can fire once.
        /// </summary>
        public bool Fresh = true;
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Even setting the same controller again starts over: parameters return to their
            // defaults and layers to their starting states. The bindings go too, so paths are
            // searched afresh.
            _controller = value;
            _params.Clear();
            _bindings.Clear();
            if (value == null) { _layers = []; return; }
            foreach (var p in value.Parameters) _params[p.Name] = (p.Type, p.DefaultValue);
            _layers = value.Layers.Select(l => new LayerState { Current = l.DefaultState != null ? l.Find(l.DefaultState) : l.States.FirstOrDefault() }).ToArray();
        }
    }

    public AnimatorController? runtimeAnimatorController { get => Controller; set => Controller = value; }

    /// <summary>Playback speed multiplier of every layer.</summary>
    public float Speed { get; set; } = 1f;
    public float speed { get => Speed; set => Speed = value; }
    public int LayerCount => _layers.Length;

    protected internal override void OnEnable() => EngineContext.Current.GetSystem<AnimatorSystem>().Add(this);
    protected internal override void OnDisable() => EngineContext.Current.GetSystem<AnimatorSystem>().Remove(this);

    // ---- parameters ----

    private void Set(string name, AnimatorParameterType type, float value)
    {
        // Unknown names are not added, so the dictionary holds just what the controller declared.
        if (!_params.TryGetValue(name, out var p))
        {
            Debug.LogWarning($"Parameter '{name}' does not exist.");
            return;
        }
        if (p.type != type)
        {
            Debug.LogWarning($"Parameter '{name}' is a {p.type}, not a {type}.");
            return;
        }
        _params[name] = (type, value);
    }

    /// <summary>
    /// No type check, unlike Set: any parameter can be read through any getter, and an unknown name
    /// reads as 0.
    /// </summary>
    private float Get(string name) => _params.TryGetValue(name, out var p) ? p.value : 0f;

    /// <summary>
    /// Stays set until a transition with a condition on it is taken, or ResetTrigger is called.
    /// </summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    /// <summary>
    /// Kept as a float, so whole numbers are exact only up to 16,777,216 in size.
    /// </summary>
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public bool GetBool(string name) => Get(name) != 0f;
    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)Get(name);
    public bool IsTriggerSet(string name) => _params.TryGetValue(name, out var p) && p.type == AnimatorParameterType.Trigger && p.value != 0f;
    public bool HasParameter(string name) => _params.ContainsKey(name);

    // ---- playback ----

    /// <summary>
    /// Jumps a layer (or, with layer -1, the first layer that has the state) to a state at once, at
    /// <paramref name="normalizedTime"/> (0 is the start, 1 the end). Without a time, a state already
    /// playing keeps its place and another one starts from the beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var (index, state) = FindState(stateName, layer);
        if (state == null)
        {
            Debug.LogWarning($"Animator.Play: state '{stateName}' could not be found.");
            return;
        }
        var l = _layers[index];
        // Must be worked out before Next is cleared: during a cross-fade, playing the outgoing
        // state again counts as a new start.
        bool same = l.Current == state && l.Next == null;
        l.Next = null;
        l.FadeTime = l.FadeDuration = 0f;
        l.Current = state;
        // Converts to seconds: 0.5 on a 2 second clip gives 1. Negative infinity is the marker for
        // "no time given".
        if (!float.IsNegativeInfinity(normalizedTime)) l.Time = normalizedTime * ClipLength(state);
        else if (!same) l.Time = 0f;
        l.Fresh = true;
    }

    public void Play(string stateName) => Play(stateName, -1);

    /// <summary>Cross-fades a layer to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = 0f)
    {
        var (index, state) = FindState(stateName, layer);
        if (state == null) { Debug.LogWarning($"Animator.CrossFade: state '{stateName}' could not be found."); return; }
        // Passes the index already found, not the layer argument, which may be -1. Play also
        // cancels any running fade.
        if (seconds <= 0f) { Play(stateName, index, normalizedTime); return; }
        var l = _layers[index];
        // A fade already running is replaced: its destination is dropped and the new fade starts
        // from Current.
        l.Next = state;
        l.NextTime = normalizedTime * ClipLength(state);
        l.FadeTime = 0f;
        l.FadeDuration = seconds;
    }

    /// <summary>
    /// A negative layer searches in order and returns the first match. When nothing is found the
    /// index 0 is only a filler, so callers must test the state before using it.
    /// </summary>
    private (int, AnimatorState?) FindState(string name, int layer)
    {
        if (_controller == null) return (0, null);
        if (layer >= 0) return layer < _layers.Length ? (layer, _controller.Layers[layer].Find(name)) : (0, null);
        for (int i = 0; i < _controller.Layers.Count; i++)
        {
            var s = _controller.Layers[i].Find(name);
            if (s != null) return (i, s);
        }
        return (0, null);
    }

    private static float ClipLength(AnimatorState? s) => s?.Clip?.Length ?? 0f;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison rejects
        // both ends of the range. The default result has a null Name.
        if ((uint)layer >= _layers.Length || _layers[layer].Current is not { } s) return default;
        float len = ClipLength(s);
        return new AnimatorStateInfo(s.Name, len > 0 ? _layers[layer].Time / len : 1f, len, s.Speed, s.Clip?.Loop ?? false);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer = 0)
    {
        if ((uint)layer >= _layers.Length || _layers[layer].Next is not { } s) return default;
        float len = ClipLength(s);
        return new AnimatorStateInfo(s.Name, len > 0 ? _layers[layer].NextTime / len : 1f, len, s.Speed, s.Clip?.Loop ?? false);
    }

    public bool IsInTransition(int layer = 0) => (uint)layer < _layers.Length && _layers[layer].Next != null;

    /// <summary>The clip the first layer is playing now (the destination once a cross-fade is past half way).</summary>
    public AnimationClip? CurrentClip
    {
        get
        {
            if (_layers.Length == 0) return null;
            var l = _layers[0];
            // With a fade of 0.4 seconds the answer changes to the destination at 0.2.
            return (l.Next != null && l.FadeTime >= l.FadeDuration / 2f ? l.Next : l.Current)?.Clip;
        }
    }

    public float CurrentClipLength => CurrentClip?.Length ?? 0f;

    /// <summary>Advances every layer by <paramref name="dt"/> seconds and applies the pose. Called by the frame loop.</summary>
    public void Tick(float dt)
    {
        if (_controller == null) return;
        for (int i = 0; i < _layers.Length; i++) TickLayer(_controller.Layers[i], _layers[i], dt * Speed);
    }

    /// <summary>
    /// One step of a layer. During a cross-fade no transitions are checked, so a fade started here
    /// runs to its end unless Play or CrossFade steps in. Otherwise at most one transition is taken
    /// per step.
    /// </summary>
    private void TickLayer(AnimatorLayer layer, LayerState l, float dt)
    {
        if (l.Current == null) return;
        if (l.Next != null)
        {
            float nextStep = dt * l.Next.Speed;
            // Just the incoming clip fires events during a fade; the outgoing one keeps moving
            // silently.
            Advance(l.Next, ref l.NextTime, nextStep, fireEvents: true);
            l.FadeTime += dt;
            float curStep = dt * l.Current.Speed;
            Advance(l.Current, ref l.Time, curStep, fireEvents: false);
            if (l.FadeTime >= l.FadeDuration)
            {
                // The destination takes over with its clock, so its clip carries on without a
                // jump. Next has to be cleared before Apply, which then poses it at full weight.
                l.Current = l.Next;
                l.Time = l.NextTime;
                l.Next = null;
            }
            Apply(l);
            return;
        }

        // Kept because a looping exit time is detected as a crossing between the old and new
        // clock.
        float before = l.Time;
        bool fresh = l.Fresh;
        l.Fresh = false;
        // Events at the very start of a state fire on its first frame.
        Advance(l.Current, ref l.Time, dt * l.Current.Speed, fireEvents: true, includeStart: fresh);
        var taken = ChooseTransition(layer, l, before, fresh);
        if (taken != null)
        {
            var dest = layer.Find(taken.Destination);
            if (dest == null)
            {
                Debug.LogWarning($"Transition to missing state '{taken.Destination}'.");
            }
            else if (taken.Duration <= 0f)
            {
                l.Current = dest;
                // A zero-length step fires the events at time 0 of the new state now. Fresh stays
                // false so that the next tick does not fire them a second time.
                l.Time = 0f;
                l.Fresh = false;
                Advance(dest, ref l.Time, 0f, fireEvents: true, includeStart: true);
            }
            else
            {
                l.Next = dest;
                l.NextTime = 0f;
                l.FadeTime = 0f;
                l.FadeDuration = taken.Duration;
                // Fires the events at time 0 here, since the cross-fade branch advances without
                // includeStart.
                Advance(dest, ref l.NextTime, 0f, fireEvents: true, includeStart: true);
            }
        }
        // Comes last so that a state entered in this step is already posed in the same frame.
        Apply(l);
    }

    private AnimatorTransition? ChooseTransition(AnimatorLayer layer, LayerState l, float timeBefore, bool fresh)
    {
        var state = l.Current!;
        // Any-state transitions go before the state's own and skip the one leading to the current
        // state; otherwise a condition that stays true would restart it every frame. A state's own
        // transitions may lead back to itself.
        foreach (var t in layer.AnyStateTransitions)
            if (t.Destination != state.Name && Ready(t, state, timeBefore, l.Time, fresh)) return Consume(t);
        foreach (var t in state.Transitions)
            if (Ready(t, state, timeBefore, l.Time, fresh)) return Consume(t);
        return null;
    }

    private bool Ready(AnimatorTransition t, AnimatorState state, float before, float now, bool fresh)
    {
        if (t.HasExitTime)
        {
            float len = ClipLength(state);
            float nb = len > 0 ? before / len : 1f, na = len > 0 ? now / len : 1f;
            // On non-looping clips, or with an exit time of 1 or more, the test stays true once
            // passed, so conditions may come true later. Below 1 on a loop it holds just in the
            // step that crosses the point. For a 2 second loop with exit time 0.5, going from 2.9
            // to 3.1 seconds gives 1.45 and 1.55; less 0.5, the floors are 0 and 1, so it is
            // reached. The fresh case covers a start exactly on the exit time.
            bool reached = t.ExitTime >= 1f || !(state.Clip?.Loop ?? false)
                ? na >= t.ExitTime
                : MathF.Floor(na - t.ExitTime) > MathF.Floor(nb - t.ExitTime) || (fresh && na >= t.ExitTime && nb <= t.ExitTime);
            if (!reached) return false;
        }
        else if (t.Conditions.Count == 0)
        {
            return false; // a transition with neither would fire every frame
        }
        foreach (var c in t.Conditions)
        {
            if (!_params.TryGetValue(c.Parameter, out var p)) return false;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.value != 0f,
                AnimatorConditionMode.IfNot => p.value == 0f,
                AnimatorConditionMode.Greater => p.value > c.Threshold,
                AnimatorConditionMode.Less => p.value < c.Threshold,
                AnimatorConditionMode.Equals => p.value == c.Threshold,
                AnimatorConditionMode.NotEqual => p.value != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private AnimatorTransition Consume(AnimatorTransition t)
    {
        // Runs for the chosen transition alone, so a trigger is not spent while its transition
        // still waits for an exit time. Parameters of other types keep their values.
        foreach (var c in t.Conditions)
            if (_params.TryGetValue(c.Parameter, out var p) && p.type == AnimatorParameterType.Trigger)
                _params[c.Parameter] = (p.type, 0f);
        return t;
    }

    /// <summary>Moves a state's clock and fires the events passed (each once per pass over the clip).</summary>
    private void Advance(AnimatorState state, ref float time, float step, bool fireEvents, bool includeStart = false)
    {
        var clip = state.Clip;
        float before = time;
        time += step;
        if (clip == null) return;
        float len = clip.Length;
        // Looping clocks keep growing and are wrapped in Sample; the pass count below and
        // NormalizedTime need the unwrapped value.
        if (!clip.Loop && len > 0f) time = MathF.Min(time, len);
        if (!fireEvents || clip.Events.Count == 0) return;
        // Returns before the divisions by len below. A clip without length fires its events on
        // entry and not again.
        if (len <= 0f)
        {
            if (includeStart) foreach (var e in clip.Events) Fire(e);
            return;
        }
        // Walk the passes between before and after; an event at t fires when before < t <= after (or t == start on entry).
        float from = before, to = time;
        // Backward playback moves the clock but fires no events.
        if (to < from) return;
        // Example: a 1 second loop with an event at 0.25, moving from 0.9 to 2.3, covers passes 0
        // to 2. The event falls at 0.25, 1.25 and 2.25, and the last two fire.
        long firstCycle = clip.Loop ? (long)MathF.Floor(from / len) : 0;
        long lastCycle = clip.Loop ? (long)MathF.Floor(to / len) : 0;
        // At most 1000 passes are walked per step, which bounds the work when a tiny clip meets a
        // large step.
        for (long c = firstCycle; c <= lastCycle && c - firstCycle < 1000; c++)
        {
            foreach (var e in clip.Events)
            {
                float at = c * len + e.Time;
                // The start is excluded because the step before already fired an event there;
                // includeStart admits it on entry.
                bool hit = (at > from && at <= to) || (includeStart && at == from);
                // On a loop the end and the next start are the same moment; fire such an event once.
                if (hit && clip.Loop && e.Time >= len && c < lastCycle) continue;
                if (hit) Fire(e);
            }
        }
    }

    private void Fire(AnimationEvent e)
    {
        // Checked for each event, so if one event disables the animator the rest of that step stay
        // silent. The caller is enumerating clip.Events, so a receiver must not add or remove
        // events on that clip.
        if (!IsActiveAndEnabled) return;
        if (!GameObject.SendMessage(e.FunctionName, e.Parameter))
            Debug.LogWarning($"Animation event '{e.FunctionName}' has no receiver on '{Name}'.");
    }

    // ---- poses ----

    private void Apply(LayerState l)
    {
        if (l.Current?.Clip is not { } a) return;
        if (l.Next?.Clip is { } b && l.FadeDuration > 0f)
        {
            float w = Mathf.Clamp01(l.FadeTime / l.FadeDuration);
            // The order matters: the outgoing clip is written at full weight first, then the
            // incoming one is mixed in by w. Where both drive the same property, the result is the
            // blend of the two.
            ApplyClip(a, Sample(a, l.Time), 1f, null);
            ApplyClip(b, Sample(b, l.NextTime), w, a);
        }
        else
        {
            ApplyClip(a, Sample(a, l.Time), 1f, null);
        }
    }

    /// <summary>
    /// Maps a clock to a time inside the clip. On a 2 second loop, 5 becomes 1, and -0.5 becomes
    /// 1.5 because the remainder keeps its sign. Exactly 2 becomes 0, the start of the next pass.
    /// </summary>
    private static float Sample(AnimationClip clip, float time)
    {
        float len = clip.Length;
        if (len <= 0f) return 0f;
        if (clip.Loop)
        {
            float t = time % len;
            return t < 0 ? t + len : t;
        }
        return Math.Clamp(time, 0f, len);
    }

    /// <summary>Applies a clip's values; with <paramref name="weight"/> below 1 it blends from the current pose.</summary>
    private void ApplyClip(AnimationClip clip, float time, float weight, AnimationClip? blendingOver)
    {
        foreach (var track in clip.Tracks)
        {
            var target = Bind(track.Path);
            // A track whose path finds no object is skipped silently; the clip's other tracks
            // still apply.
            if (target == null) continue;
            var v = track.Evaluate(time);
            // When cross-fading, the outgoing clip sets the pose fully and the incoming one blends over it.
            float w = blendingOver == null ? 1f : weight;
            switch (track.Property)
            {
                case TrackProperty.Position:
                    target.LocalPosition = Vector3.Lerp(target.LocalPosition, new Vector3(v.X, v.Y, v.Z), w);
                    break;
                case TrackProperty.Rotation:
                    target.LocalRotation = Quaternion.Slerp(target.LocalRotation, Quat.Euler(v.X, v.Y, v.Z), w);
                    break;
                case TrackProperty.Scale:
                    target.LocalScale = Vector3.Lerp(target.LocalScale, new Vector3(v.X, v.Y, v.Z), w);
                    break;
                case TrackProperty.Alpha:
                case TrackProperty.Color:
                    // The object's own component list, by index: GetComponents would copy it every frame.
                    var comps = target.GameObject.ComponentList;
                    // Every live component that accepts a colour gets the value, not just the
                    // first. An alpha track changes A and keeps the other channels.
                    for (int i = 0; i < comps.Count; i++)
                    {
                        if (comps[i] is not IAnimatedColor c || comps[i].IsDestroyed) continue;
                        c.AnimatedColor = track.Property == TrackProperty.Alpha
                            ? c.AnimatedColor.WithAlpha(Mathf.Lerp(c.AnimatedColor.A, v.X, w))
                            : Color.Lerp(c.AnimatedColor, new Color(v.X, v.Y, v.Z, v.W), w);
                    }
                    break;
                case TrackProperty.Active:
                    // On or off cannot be blended, so an incoming clip takes effect from the
                    // middle of the fade.
                    if (w >= 0.5f) target.GameObject.SetActive(v.X > 0.5f);
                    break;
            }
        }
    }

    private Transform? Bind(string path)
    {
        // A stored null counts as an answer, which avoids searching for a missing path every
        // frame; an object added there later is found once Controller is set again. A destroyed
        // target is looked up anew.
        if (_bindings.TryGetValue(path, out var t) && (t == null || !t.IsDestroyed)) return t;
        t = path.Length == 0 ? Transform : Transform.Find(path);
        _bindings[path] = t;
        return t;
    }
}

/// <summary>Advances every live animator once per frame, after Update and the sequences.</summary>
public sealed class AnimatorSystem : IEngineSystem
{
    private readonly List<Animator> _animators = new();
    private Animator[] _ticking = new Animator[64];

    public int Order => -100;

    /// <summary>
    /// The check prevents a double entry, which would advance an animator twice per frame.
    /// </summary>
    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);

    public void AfterUpdate()
    {
        float dt = EngineContext.Current.Time.DeltaTime;
        // A copy, since a tick may enable or disable animators; reused from frame to frame.
        int n = _animators.Count;
        // At least doubles when too small, so 65 animators get 128 slots and growth stays rare.
        if (_ticking.Length < n) _ticking = new Animator[Math.Max(n, _ticking.Length * 2)];
        _animators.CopyTo(_ticking);
        for (int i = 0; i < n; i++)
        {
            var a = _ticking[i];
            // Empties the slot so that the reused buffer does not keep removed animators in
            // memory.
            _ticking[i] = null!;
            // Tested at its turn, because an earlier animator's tick may have disabled this one
            // after the copy was made.
            if (a.IsActiveAndEnabled) a.Tick(dt);
        }
    }
}
