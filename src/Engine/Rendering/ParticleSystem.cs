using System.Numerics;

namespace Menagerie.Engine;

/// <summary>A value picked uniformly between two ends each time it is used (equal ends give a constant).</summary>
public readonly record struct ValueRange(float Min, float Max)
{
    public static implicit operator ValueRange(float v) => new(v, v);
    public float Pick(RandomSource r) => Min == Max ? Min : r.Range(Min, Max);
}

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public sealed record ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

public enum ParticleShape
{
    /// <summary>From the centre, in random directions.</summary>
    Sphere = 0,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, within <see cref="ParticleSystem.ConeAngle"/> of forward.</summary>
    Cone = 1,
    /// <summary>From points of a box of <see cref="ParticleSystem.BoxSize"/>, along forward.</summary>
    Box = 2,
}

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local = 0,
    /// <summary>Particles stay where they were emitted.</summary>
    World = 1,
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public Color Color;
    public float StartSize;
    public float Size;
    public float Age;
    public float Lifetime;
    public float Rotation;
    public float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A CPU emitter: particles are born by rate over time and by bursts, live for their lifetime, move with
/// their start speed and gravity, and change colour and size over their life. Drawn as camera-facing
/// soft discs (or the <see cref="Texture"/>). Simulated in Update with game time.
/// </summary>
public class ParticleSystem : Renderer
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitAccumulator;
    private float _cycleTime;
    private readonly List<int> _burstsDone = new();
    private bool _playing, _emitting, _started;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public ValueRange StartLifetime { get; set; } = 2f;
    public ValueRange StartSpeed { get; set; } = 2f;
    public ValueRange StartSize { get; set; } = 0.3f;
    public ValueRange StartRotation { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is picked between <see cref="StartColor"/> and this one.</summary>
    public Color? StartColorAlt { get; set; }
    /// <summary>Multiplies world gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Particles per second while emitting; settable at run time.</summary>
    public float RateOverTime { get; set; } = 10f;
    public float EmissionRate { get => RateOverTime; set => RateOverTime = value; }
    public List<ParticleBurst> Bursts { get; } = new();
    public int MaxParticles { get; set; } = 1000;
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 0.1f;
    /// <summary>How much of the radius particles start in: 1 fills the sphere or disc, 0 only its rim.</summary>
    public float RadiusThickness { get; set; } = 1f;
    public float ConeAngle { get; set; } = 25f;
    public Vector3 BoxSize { get; set; } = Vector3.One;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;
    /// <summary>Multiplies the start colour over each particle's life.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size over each particle's life (0..1 time).</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    /// <summary>Slows particles: the fraction of speed lost per second.</summary>
    public float Drag { get; set; }
    public Texture2D? Texture { get; set; }
    /// <summary>Adds colours instead of blending (glows, sparks).</summary>
    public bool Additive { get; set; }

    public int ParticleCount => _count;
    public int particleCount => _count;
    public bool IsPlaying => _playing;
    public bool isPlaying => _playing;
    /// <summary>Playing and still making particles (a stopped or finished system may have live ones).</summary>
    public bool IsEmitting => _playing && _emitting;
    public bool isEmitting => IsEmitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;
    public bool IsAlive => _playing || _count > 0;

    /// <summary>The live particles (read only; valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    internal override void Register(RenderRegistry r) => r.Particles.Add(this);
    internal override void Unregister(RenderRegistry r) => r.Particles.Remove(this);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (!_started)
        {
            _started = true;
            if (PlayOnAwake) Play();
        }
    }

    public void Play()
    {
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitAccumulator = 0f;
        _burstsDone.Clear();
        _started = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once.</summary>
    public void Emit(int count)
    {
        var rnd = EngineContext.Current.Random;
        for (int i = 0; i < count; i++) Spawn(rnd);
    }

    protected internal override void Update() => Simulate(EngineContext.Current.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var rnd = EngineContext.Current.Random;
        // Age and move first, so particles born this step start at their origin.
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        float drag = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            float t = p.NormalizedAge;
            p.Color = ColorOverLifetime != null ? p.StartColor * ColorOverLifetime.Evaluate(t) : p.StartColor;
            p.Size = SizeOverLifetime != null ? p.StartSize * SizeOverLifetime.Evaluate(t) : p.StartSize;
        }

        if (_playing && _emitting)
        {
            float before = _cycleTime;
            float after = before + dt;
            for (int index = 0; index < Bursts.Count; index++)
            {
                var burst = Bursts[index];
                for (int c = 0; c < Math.Max(1, burst.Cycles); c++)
                {
                    int key = index * 1000 + c;
                    float at = burst.Time + c * burst.Interval;
                    if (at >= before && at < after && !_burstsDone.Contains(key) && at < Duration + 1e-6f)
                    {
                        _burstsDone.Add(key);
                        for (int k = 0; k < burst.Count; k++) Spawn(rnd);
                    }
                }
            }
            if (RateOverTime > 0f)
            {
                _emitAccumulator += RateOverTime * MathF.Min(dt, MathF.Max(0f, Duration - before));
                int n = (int)_emitAccumulator;
                _emitAccumulator -= n;
                for (int k = 0; k < n; k++) Spawn(rnd);
            }
            _cycleTime = after;
            if (_cycleTime >= Duration)
            {
                if (Loop)
                {
                    _cycleTime -= Duration;
                    _burstsDone.Clear();
                    // A burst at time 0 of the next cycle falls in the remainder of this step.
                    if (_cycleTime > 0f)
                        for (int index = 0; index < Bursts.Count; index++)
                            if (Bursts[index].Time < _cycleTime)
                            {
                                _burstsDone.Add(index * 1000);
                                for (int k = 0; k < Bursts[index].Count; k++) Spawn(rnd);
                            }
                }
                else
                {
                    _emitting = false;
                }
            }
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private void Spawn(RandomSource rnd)
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        Vector3 localPos, localDir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                localDir = rnd.OnUnitSphere;
                localPos = localDir * ShapeRadius * (1f - Mathf.Clamp01(RadiusThickness) * rnd.Value);
                break;
            case ParticleShape.Box:
                localPos = new Vector3((rnd.Value - 0.5f) * BoxSize.X, (rnd.Value - 0.5f) * BoxSize.Y, (rnd.Value - 0.5f) * BoxSize.Z);
                localDir = Vector3.UnitZ;
                break;
            default:
                var disc = rnd.InsideUnitCircle * ShapeRadius;
                localPos = new Vector3(disc.X, disc.Y, 0);
                float angle = rnd.Range(0f, ConeAngle) * Mathf.Deg2Rad, around = rnd.Range(0f, MathF.PI * 2f);
                localDir = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
                break;
        }
        var rot = Transform.Rotation;
        var start = StartColorAlt is { } alt ? Color.Lerp(StartColor, alt, rnd.Value) : StartColor;
        float size = StartSize.Pick(rnd);
        _particles[_count++] = new Particle
        {
            Position = SimulationSpace == ParticleSpace.World ? Transform.Position + Vector3.Transform(localPos, rot) : localPos,
            Velocity = (SimulationSpace == ParticleSpace.World ? Vector3.Transform(localDir, rot) : localDir) * StartSpeed.Pick(rnd),
            StartColor = start,
            Color = start,
            StartSize = size,
            Size = SizeOverLifetime != null ? size * SizeOverLifetime.Evaluate(0f) : size,
            Lifetime = MathF.Max(0.001f, StartLifetime.Pick(rnd)),
            Rotation = StartRotation.Pick(rnd),
        };
    }

    /// <summary>A particle's position in the world (local particles follow the emitter).</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);
}
