using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// The pieces instruments are made of, all running sample by sample without calling the maths library:
/// oscillators read a sine table, envelopes multiply by a constant each sample.
/// </summary>
internal static class Dsp
{
    private static readonly WaveTable s_Sine = new(MathF.Sin);

    /// <summary>sin(2π·cycles).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Sin(float cycles) => s_Sine[cycles];

    /// <summary>The factor that makes a level fall to 1/e in <paramref name="seconds"/>, applied once per sample.</summary>
    public static float Fall(float seconds) => MathF.Exp(-1f / (seconds * MusicTrack.Rate));

    /// <summary>White noise in [-1, 1] (xorshift).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Noise(ref uint state)
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return x / (float)uint.MaxValue * 2f - 1f;
    }
}

/// <summary>A linear attack, held, then an exponential release once the note is let go.</summary>
internal struct Gate(int attack, int held, float release)
{
    private readonly float _step = attack > 0 ? 1f / attack : 1f;
    private readonly float _fall = Dsp.Fall(release);
    private float _level = attack > 0 ? 0f : 1f;
    private int _i;

    public float Next()
    {
        float l = _level;
        if (_i < held) { if (_level < 1f) _level = MathF.Min(1f, _level + _step); }
        else _level *= _fall;
        _i++;
        return l;
    }
}

/// <summary>One cycle of a waveform drawn ahead, read with linear interpolation at a phase counted in cycles.</summary>
internal sealed class WaveTable
{
    private const int Size = 4096;
    private readonly float[] _cycle = new float[Size + 1];

    public WaveTable(Func<float, float> wave)
    {
        for (int i = 0; i <= Size; i++) _cycle[i] = wave(i * MathF.PI * 2f / Size);
    }

    public float this[float cycles]
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            float x = (cycles - MathF.Floor(cycles)) * Size;
            int i = (int)x;
            if (i >= Size) i = Size - 1;
            return _cycle[i] + (_cycle[i + 1] - _cycle[i]) * (x - i);
        }
    }
}
