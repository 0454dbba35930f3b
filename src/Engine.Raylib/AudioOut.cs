using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Menagerie.Engine.Raylib;

/// <summary>
/// Plays the engine's audio sources through raylib's device: each clip is uploaded once as a sound, each
/// source plays through its own alias of it, one-shots through short-lived aliases. A looping source
/// (music, hums) is streamed instead: its samples are fed to the device a second at a time, two seconds in
/// hand so slow frames never starve it, wrapping from the clip's end to its start inside the same buffer.
/// So a loop joins sample to sample whatever the frame rate and however far the engine's clock drifts from
/// the device's, and a long track is never copied into the device's format whole. Everything runs on the
/// main thread once per frame. Without a device, sound is off (one log line) and nothing else changes.
/// </summary>
internal sealed unsafe class AudioOut : IDisposable
{
    private readonly bool _enabled;
    private readonly Dictionary<AudioClip, (Sound sound, int version)> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> _oneShots = new();
    private readonly List<(AudioSource source, AudioClip clip, float volume)> _started = new();

    private sealed class Voice
    {
        public Sound Alias;
        public AudioClip? Clip;
        public int PlayVersion = -1;
        public int LoopCount;
        public bool Paused;
        // Streamed voices (looping sources): the stream, its half-buffer in frames, the next frame to feed.
        public bool Streamed;
        public AudioStream Stream;
        public int Chunk;
        public int Cursor;
    }

    private float[] _feed = [];

    public AudioOut(bool enabled)
    {
        if (!enabled) return;
        if (OperatingSystem.IsLinux() && !LinuxHasSoundOutput())
        {
            // Probing ALSA with no device prints a screenful of library errors; ask nothing and say it once.
            Debug.Log("Audio: no output device; sound is off.");
            return;
        }
        // raylib's own warning would be a second line for the same fact.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        _enabled = RL.IsAudioDeviceReady();
        if (!_enabled) Debug.Log("Audio: no output device; sound is off.");
    }

    public bool Enabled => _enabled;

    /// <summary>A sound server socket or an ALSA playback device exists.</summary>
    private static bool LinuxHasSoundOutput()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s) && s.version == clip.Version) return s.sound;
        if (s.sound.FrameCount != 0) RL.UnloadSound(s.sound);
        if (clip.Samples == 0) return null;
        var data = clip.Data.ToArray();
        Sound sound;
        fixed (float* p = data)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
            sound = RL.LoadSoundFromWave(wave);
        }
        _clips[clip] = (sound, clip.Version);
        return sound;
    }

    public void Update(EngineContext ctx)
    {
        if (!_enabled) return;
        var system = ctx.FindSystem<AudioSystem>();
        if (system == null) return;
        foreach (var (source, voice) in _voices.ToArray())
        {
            if (system.Sources.Contains(source)) continue;
            Release(voice);
            _voices.Remove(source);
        }
        foreach (var source in system.Sources)
        {
            if (!_voices.TryGetValue(source, out var voice))
            {
                if (!source.IsPlaying || source.Clip == null) continue;
                _voices[source] = voice = new Voice();
            }
            if (source.Clip != null && (voice.Clip != source.Clip || voice.Streamed != source.Loop))
            {
                Release(voice);
                if (!Attach(voice, source.Clip, source.Loop)) continue;
            }
            if (voice.Clip == null) continue;
            if (voice.Streamed) UpdateStream(voice, source, system);
            else UpdateSound(voice, source, system);
        }
        system.TakeOneShots(_started);
        foreach (var (source, clip, volume) in _started)
        {
            var sound = SoundOf(clip);
            if (sound == null) continue;
            var alias = RL.LoadSoundAlias(sound.Value);
            RL.SetSoundVolume(alias, system.OutputVolume(source) * volume);
            RL.SetSoundPitch(alias, MathF.Max(0.01f, source.Pitch));
            RL.PlaySound(alias);
            _oneShots.Add(alias);
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (RL.IsSoundPlaying(_oneShots[i])) continue;
            RL.UnloadSoundAlias(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
    }

    private bool Attach(Voice voice, AudioClip clip, bool streamed)
    {
        voice.PlayVersion = -1;
        voice.Paused = false;
        if (streamed)
        {
            if (clip.Samples == 0) return false;
            voice.Chunk = Math.Max(256, clip.Frequency);
            RL.SetAudioStreamBufferSizeDefault(voice.Chunk);
            voice.Stream = RL.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            RL.SetAudioStreamBufferSizeDefault(0);
            voice.Streamed = true;
        }
        else
        {
            var sound = SoundOf(clip);
            if (sound == null) return false;
            voice.Alias = RL.LoadSoundAlias(sound.Value);
            voice.Streamed = false;
        }
        voice.Clip = clip;
        return true;
    }

    private static void Release(Voice voice)
    {
        if (voice.Clip == null) return;
        if (voice.Streamed)
        {
            RL.StopAudioStream(voice.Stream);
            RL.UnloadAudioStream(voice.Stream);
        }
        else
        {
            RL.StopSound(voice.Alias);
            RL.UnloadSoundAlias(voice.Alias);
        }
        voice.Clip = null;
    }

    private static void UpdateSound(Voice voice, AudioSource source, AudioSystem system)
    {
        bool systemPaused = system.Paused;
        RL.SetSoundVolume(voice.Alias, system.OutputVolume(source));
        RL.SetSoundPitch(voice.Alias, MathF.Max(0.01f, source.Pitch));
        RL.SetSoundPan(voice.Alias, 0.5f - source.PanStereo * 0.5f);
        bool paused = source.IsPaused || systemPaused;
        if (source.IsPlaying && !systemPaused)
        {
            if (voice.Paused) { RL.ResumeSound(voice.Alias); voice.Paused = false; }
            if (voice.PlayVersion != source.PlayVersion || voice.LoopCount != source.LoopCount)
            {
                // The engine's clock decides where playback is; restart the voice when it jumps or loops.
                RL.StopSound(voice.Alias);
                RL.PlaySound(voice.Alias);
                voice.PlayVersion = source.PlayVersion;
                voice.LoopCount = source.LoopCount;
            }
        }
        else if (paused)
        {
            if (!voice.Paused) { RL.PauseSound(voice.Alias); voice.Paused = true; }
        }
        else if (RL.IsSoundPlaying(voice.Alias))
        {
            RL.StopSound(voice.Alias);
            voice.PlayVersion = -1;
        }
    }

    private void UpdateStream(Voice voice, AudioSource source, AudioSystem system)
    {
        bool systemPaused = system.Paused;
        var stream = voice.Stream;
        RL.SetAudioStreamVolume(stream, system.OutputVolume(source));
        RL.SetAudioStreamPitch(stream, MathF.Max(0.01f, source.Pitch));
        RL.SetAudioStreamPan(stream, 0.5f - source.PanStereo * 0.5f);
        if (source.IsPlaying && !systemPaused)
        {
            if (voice.PlayVersion != source.PlayVersion)
            {
                // A start or a jump: feed from the engine's position and start both halves full. Coming
                // round the loop is not a jump: the feed wraps by itself.
                RL.StopAudioStream(stream);
                voice.Cursor = Math.Clamp((int)(source.Time * voice.Clip!.Frequency), 0, voice.Clip.Samples - 1);
                Feed(voice);
                Feed(voice);
                RL.PlayAudioStream(stream);
                voice.PlayVersion = source.PlayVersion;
                voice.Paused = false;
                return;
            }
            if (voice.Paused) { RL.ResumeAudioStream(stream); voice.Paused = false; }
            // Two halves at most: the device holds no more.
            for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(stream); i++) Feed(voice);
        }
        else if (source.IsPaused || systemPaused)
        {
            if (!voice.Paused) { RL.PauseAudioStream(stream); voice.Paused = true; }
        }
        else if (voice.PlayVersion != -1)
        {
            RL.StopAudioStream(stream);
            voice.PlayVersion = -1;
        }
    }

    /// <summary>Gives the stream its next half-buffer from the clip, wrapping round the loop.</summary>
    private void Feed(Voice voice)
    {
        var clip = voice.Clip!;
        int ch = clip.Channels, frames = clip.Samples;
        int need = voice.Chunk * ch;
        if (_feed.Length < need) _feed = new float[need];
        var data = clip.Data;
        int written = 0;
        while (written < need)
        {
            int take = Math.Min(need - written, (frames - voice.Cursor) * ch);
            data.Slice(voice.Cursor * ch, take).CopyTo(_feed.AsSpan(written));
            written += take;
            voice.Cursor += take / ch;
            if (voice.Cursor >= frames) voice.Cursor = 0;
        }
        fixed (float* p = _feed) RL.UpdateAudioStream(voice.Stream, p, voice.Chunk);
    }

    public void Dispose()
    {
        if (!_enabled) return;
        foreach (var v in _voices.Values) Release(v);
        foreach (var a in _oneShots) RL.UnloadSoundAlias(a);
        foreach (var (s, _) in _clips.Values) RL.UnloadSound(s);
        _voices.Clear();
        _oneShots.Clear();
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}
