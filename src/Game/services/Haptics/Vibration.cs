using System.Numerics;
using Menagerie.Engine;
using Menagerie.Platform.Haptics;

/// <summary>
/// The game's weak and strong vibration pulses; each honours the player's vibration switch
/// (<see cref="PlayerData.VibrationEnabled"/>).
/// </summary>
public static class Vibration
{
    public static void Weak(PlayerData player)
    {
        if (player.VibrationEnabled) HapticsDevice.Current.WeakPulse();
    }

    public static void Strong(PlayerData player)
    {
        if (player.VibrationEnabled) HapticsDevice.Current.StrongPulse();
    }

    /// <summary>
    /// A series of <paramref name="count"/> pulses, waiting <paramref name="delay"/> seconds after each,
    /// run on <paramref name="host"/>. The switch is read at every pulse, so turning it off stops the rest.
    /// </summary>
    public static Sequence Series(MonoBehaviour host, PlayerData player, HapticPulse pulse, int count, float delay) =>
        host.StartSequence(SeriesSteps(player, pulse, count, delay));

    private static IEnumerator<Wait?> SeriesSteps(PlayerData player, HapticPulse pulse, int count, float delay)
    {
        for (int i = 0; i < count; i++)
        {
            if (pulse == HapticPulse.Strong) Strong(player);
            else Weak(player);
            yield return Wait.Seconds(delay);
        }
    }
}

/// <summary>
/// Put on the camera in the window: every haptic pulse shakes it briefly around its resting place (the
/// desktop's stand-in for a vibration).
/// </summary>
public class HapticCameraShake : MonoBehaviour
{
    private float _amplitude;
    private float _remaining, _total;
    private Vector3 _offset;
    private readonly RandomSource _random = new(97);

    protected override void OnEnable() => HapticsDevice.Current.Pulsed += OnPulse;

    protected override void OnDisable()
    {
        HapticsDevice.Current.Pulsed -= OnPulse;
        Transform.LocalPosition -= _offset;
        _offset = Vector3.Zero;
        _remaining = 0f;
    }

    /// <summary>The current shake offset (zero at rest).</summary>
    public Vector3 Offset => _offset;

    private void OnPulse(HapticPulse pulse)
    {
        var (amp, seconds) = HapticsDevice.ShakeOf(pulse);
        // A stronger or longer pulse takes over; a weak one does not cut a strong shake short.
        if (amp >= _amplitude * (_remaining / Math.Max(_total, 1e-3f)))
        {
            _amplitude = amp;
            _remaining = _total = seconds;
        }
    }

    protected override void LateUpdate()
    {
        Transform.LocalPosition -= _offset;
        _offset = Vector3.Zero;
        if (_remaining <= 0f) return;
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0f) return;
        float fall = _remaining / _total;
        _offset = new Vector3(_random.Range(-1f, 1f), _random.Range(-1f, 1f), 0f) * (_amplitude * fall);
        Transform.LocalPosition += _offset;
    }
}
