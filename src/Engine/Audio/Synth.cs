namespace Menagerie.Engine;

public enum Waveform
{
    Sine = 0,
    Square = 1,
    Triangle = 2,
    Saw = 3,
    Noise = 4,
}

/// <summary>An attack-decay-sustain-release envelope in seconds (sustain is a level 0..1).</summary>
public readonly record struct Envelope(float Attack = 0.005f, float Decay = 0.05f, float Sustain = 0.7f, float Release = 0.08f)
{
    /// <summary>A short attack, a little decay to 0.7, a short release. (Note: <c>new Envelope()</c> is all zeros, silence.)</summary>
    public static Envelope Default => new(0.005f, 0.05f, 0.7f, 0.08f);
    public static Envelope Pluck => new(0.002f, 0.12f, 0.0f, 0.05f);
    public static Envelope Soft => new(0.04f, 0.1f, 0.8f, 0.2f);
    public static Envelope Flat => new(0.002f, 0f, 1f, 0.01f);

    /// <summary>The level at <paramref name="t"/> seconds into a sound lasting <paramref name="duration"/>.</summary>
    public float Level(float t, float duration)
    {
        if (t < 0f || t > duration) return 0f;
        float releaseStart = MathF.Max(0f, duration - Release);
        float level;
        if (t < Attack) level = Attack > 0 ? t / Attack : 1f;
        else if (t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        if (t > releaseStart && Release > 0f) level *= MathF.Max(0f, (duration - t) / Release);
        return level;
    }
}

/// <summary>Makes sound clips from tones, noise, sweeps and envelopes (mono, 44.1 kHz by default).</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>A tone of one frequency.</summary>
    public static AudioClip Tone(string name, float frequency, float duration, Waveform wave = Waveform.Sine, float volume = 0.5f, Envelope? envelope = null, int seed = 1) =>
        Sweep(name, frequency, frequency, duration, wave, volume, envelope, seed);

    /// <summary>A tone gliding from one frequency to another (exponentially, as pitch is heard).</summary>
    public static AudioClip Sweep(string name, float from, float to, float duration, Waveform wave = Waveform.Sine, float volume = 0.5f, Envelope? envelope = null, int seed = 1)
    {
        var env = envelope ?? Envelope.Default;
        int n = Math.Max(1, (int)(duration * SampleRate));
        var data = new float[n];
        var rnd = new RandomSource(seed);
        double phase = 0;
        float ratio = from > 0 && to > 0 ? to / from : 1f;
        float held = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = from > 0 && to > 0 ? from * MathF.Pow(ratio, t / duration) : from + (to - from) * (t / duration);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float s = wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.PI * 2f),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2f * p - 1f,
                _ => held,
            };
            // Noise is sample-and-hold at the frequency, so a sweep of noise changes its colour.
            if (wave == Waveform.Noise && (i == 0 || p < f / SampleRate)) held = rnd.Range(-1f, 1f);
            data[i] = s * volume * env.Level(t, duration);
        }
        return new AudioClip(name, data, SampleRate, 1);
    }

    /// <summary>White noise through an envelope (whooshes, splashes, brushes).</summary>
    public static AudioClip Noise(string name, float duration, float volume = 0.3f, Envelope? envelope = null, int seed = 1, float smoothing = 0f)
    {
        var env = envelope ?? Envelope.Default;
        int n = Math.Max(1, (int)(duration * SampleRate));
        var data = new float[n];
        var rnd = new RandomSource(seed);
        float last = 0f, k = Mathf.Clamp01(smoothing);
        for (int i = 0; i < n; i++)
        {
            float raw = rnd.Range(-1f, 1f);
            last = last * k + raw * (1f - k); // a one-pole low-pass: more smoothing, darker noise
            data[i] = last * volume * env.Level(i / (float)SampleRate, duration);
        }
        return new AudioClip(name, data, SampleRate, 1);
    }

    /// <summary>Clips one after another, each starting <paramref name="gap"/> seconds after the previous one ends (negative overlaps).</summary>
    public static AudioClip Sequence(string name, IEnumerable<AudioClip> parts, float gap = 0f)
    {
        var list = parts.ToList();
        var starts = new List<int>();
        int pos = 0;
        foreach (var c in list)
        {
            starts.Add(Math.Max(0, pos));
            pos = Math.Max(0, pos) + c.Samples + (int)(gap * SampleRate);
        }
        int total = list.Count == 0 ? 1 : list.Select((c, i) => starts[i] + c.Samples).Max();
        var data = new float[total];
        for (int i = 0; i < list.Count; i++) MixInto(data, list[i], starts[i], 1f);
        return new AudioClip(name, Clip(data), SampleRate, 1);
    }

    /// <summary>Clips played together (a chord, a layered effect), each with an optional start offset in seconds.</summary>
    public static AudioClip Mix(string name, params (AudioClip clip, float offset, float gain)[] parts)
    {
        int total = parts.Length == 0 ? 1 : parts.Max(p => (int)(p.offset * SampleRate) + p.clip.Samples);
        var data = new float[total];
        foreach (var (c, off, gain) in parts) MixInto(data, c, (int)(off * SampleRate), gain);
        return new AudioClip(name, Clip(data), SampleRate, 1);
    }

    /// <summary>A note name such as "A4", "C#5" or "Eb3" to its frequency (A4 = 440 Hz).</summary>
    public static float Note(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("empty note name", nameof(name));
        int[] semis = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G relative to C
        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"'{name}' is not a note");
        int semitone = semis[letter - 'A'];
        int i = 1;
        if (i < name.Length && (name[i] == '#' || name[i] == 'b')) { semitone += name[i] == '#' ? 1 : -1; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"'{name}' has no octave");
        int midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    private static void MixInto(float[] into, AudioClip clip, int start, float gain)
    {
        var src = clip.Data;
        int ch = clip.Channels;
        for (int i = 0; i < clip.Samples && start + i < into.Length; i++)
        {
            float s = 0f;
            for (int c = 0; c < ch; c++) s += src[i * ch + c];
            if (start + i >= 0) into[start + i] += s / ch * gain;
        }
    }

    /// <summary>Soft-limits to [-1, 1] so mixes never wrap.</summary>
    private static float[] Clip(float[] data)
    {
        for (int i = 0; i < data.Length; i++)
        {
            float v = data[i];
            if (v > 1f || v < -1f) data[i] = MathF.Tanh(v);
        }
        return data;
    }
}
