using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Menagerie.Engine.Raylib;

/// <summary>
/// Plays the engine's audio sources through raylib's device: each clip is uploaded once as a sound, each
/// source plays through its own alias of it, one-shots through short-lived aliases. Everything runs on the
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
        public bool Paused;
    }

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
        float master = system.MasterVolume;
        foreach (var (source, voice) in _voices.ToArray())
        {
            if (system.Sources.Contains(source)) continue;
            RL.StopSound(voice.Alias);
            RL.UnloadSoundAlias(voice.Alias);
            _voices.Remove(source);
        }
        foreach (var source in system.Sources)
        {
            if (!_voices.TryGetValue(source, out var voice))
            {
                if (!source.IsPlaying || source.Clip == null) continue;
                _voices[source] = voice = new Voice();
            }
            if (voice.Clip != source.Clip && source.Clip != null)
            {
                if (voice.Clip != null) { RL.StopSound(voice.Alias); RL.UnloadSoundAlias(voice.Alias); }
                var sound = SoundOf(source.Clip);
                if (sound == null) continue;
                voice.Alias = RL.LoadSoundAlias(sound.Value);
                voice.Clip = source.Clip;
                voice.PlayVersion = -1;
            }
            if (voice.Clip == null) continue;
            RL.SetSoundVolume(voice.Alias, source.Mute ? 0f : source.Volume * master);
            RL.SetSoundPitch(voice.Alias, MathF.Max(0.01f, source.Pitch));
            RL.SetSoundPan(voice.Alias, 0.5f - source.PanStereo * 0.5f);
            bool paused = source.IsPaused || system.Paused;
            if (source.IsPlaying && !system.Paused)
            {
                if (voice.Paused) { RL.ResumeSound(voice.Alias); voice.Paused = false; }
                if (voice.PlayVersion != source.PlayVersion)
                {
                    // The engine's clock decides where playback is; restart the voice when it jumps or loops.
                    RL.StopSound(voice.Alias);
                    RL.PlaySound(voice.Alias);
                    voice.PlayVersion = source.PlayVersion;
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
        system.TakeOneShots(_started);
        foreach (var (source, clip, volume) in _started)
        {
            var sound = SoundOf(clip);
            if (sound == null) continue;
            var alias = RL.LoadSoundAlias(sound.Value);
            RL.SetSoundVolume(alias, source.Mute ? 0f : source.Volume * volume * master);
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

    public void Dispose()
    {
        if (!_enabled) return;
        foreach (var v in _voices.Values) if (v.Clip != null) RL.UnloadSoundAlias(v.Alias);
        foreach (var a in _oneShots) RL.UnloadSoundAlias(a);
        foreach (var (s, _) in _clips.Values) RL.UnloadSound(s);
        _voices.Clear();
        _oneShots.Clear();
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}
