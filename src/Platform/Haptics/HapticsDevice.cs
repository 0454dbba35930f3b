using Menagerie.Engine;

namespace Menagerie.Platform.Haptics;

public enum HapticPulse
{
    Weak = 0,
    Strong = 1,
}

/// <summary>
/// The haptics stand-in: a weak and a strong pulse. A desktop has no vibration motor, so each pulse is
/// recorded (with the game time it happened at) and raised as <see cref="Pulsed"/>, which the window
/// turns into a short camera shake.
/// </summary>
public sealed class HapticsDevice
{
    /// <summary>Pulses kept for <see cref="Pulses"/> (the newest): a long session pulses without end.</summary>
    public const int PulsesKept = 256;

    private readonly List<(HapticPulse pulse, double time)> _pulses = new();

    /// <summary>The device of the current context.</summary>
    public static HapticsDevice Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var d = ctx.GetService<HapticsDevice>();
            if (d == null)
            {
                d = new HapticsDevice();
                ctx.SetService(d);
            }
            return d;
        }
    }

    /// <summary>Raised on the main thread for every pulse.</summary>
    public event Action<HapticPulse>? Pulsed;

    /// <summary>The latest pulses (at most <see cref="PulsesKept"/>), oldest first, with the game time each happened at.</summary>
    public IReadOnlyList<(HapticPulse pulse, double time)> Pulses => _pulses;

    public void WeakPulse() => Pulse(HapticPulse.Weak);

    public void StrongPulse() => Pulse(HapticPulse.Strong);

    private void Pulse(HapticPulse p)
    {
        if (_pulses.Count >= PulsesKept) _pulses.RemoveRange(0, _pulses.Count - PulsesKept + 1);
        _pulses.Add((p, Time.TimeAsDouble));
        Pulsed?.Invoke(p);
    }

    /// <summary>Shake of the camera a pulse stands for: (amplitude in world units, seconds).</summary>
    public static (float amplitude, float seconds) ShakeOf(HapticPulse p) =>
        p == HapticPulse.Strong ? (0.18f, 0.22f) : (0.07f, 0.12f);
}
