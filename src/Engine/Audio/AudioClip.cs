namespace Menagerie.Engine;

/// <summary>Sound as samples in memory: interleaved floats in [-1, 1], a sample rate and a channel count.</summary>
public sealed class AudioClip : EngineObject
{
    private float[] _samples;

    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (samples.Length % channels != 0) throw new ArgumentException("the sample count must be a multiple of the channel count", nameof(samples));
        Name = name;
        _samples = samples;
        Frequency = frequency;
        Channels = channels;
    }

    /// <summary>A silent clip of a given length in samples per channel (the classic Create).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, new float[Math.Max(0, lengthSamples) * channels], frequency, channels);

    public int Frequency { get; }
    public int frequency => Frequency;
    public int Channels { get; }
    public int channels => Channels;
    /// <summary>Samples per channel.</summary>
    public int Samples => _samples.Length / Channels;
    public int samples => Samples;
    /// <summary>Seconds.</summary>
    public float Length => Samples / (float)Frequency;
    public float length => Length;
    /// <summary>Bumped by <see cref="SetData"/>; a backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The interleaved samples (read only by convention; write through <see cref="SetData"/>).</summary>
    public ReadOnlySpan<float> Data => _samples;

    public bool GetData(float[] into, int offsetSamples)
    {
        if (offsetSamples < 0) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(into.Length, _samples.Length - start);
        if (n <= 0) return false;
        Array.Copy(_samples, start, into, 0, n);
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0) return false;
        int start = offsetSamples * Channels;
        if (start + data.Length > _samples.Length) Array.Resize(ref _samples, (start + data.Length + Channels - 1) / Channels * Channels);
        Array.Copy(data, 0, _samples, start, data.Length);
        Version++;
        return true;
    }
}
