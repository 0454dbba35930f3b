namespace Menagerie.Engine;

/// <summary>
/// The mixer channel a source plays on. Each channel has its own mute and volume on the
/// <see cref="AudioSystem"/>; a source is on <see cref="Effects"/> unless it is put on another.
/// </summary>
public enum AudioChannel
{
    Effects = 0,
    Music = 1,
}

/// <summary>
/// Plays a clip: play, pause, stop, loop, volume, pitch, mute, and one-shots over it. The clock runs in
/// real (unscaled) time times the pitch, headless too, so <see cref="IsPlaying"/> and <see cref="Time"/>
/// behave without a sound device; a backend follows the sources and makes the sound.
/// </summary>
public class AudioSource : Behaviour
{
    private float _time;
    private bool _playing, _paused;
    private float _volume = 1f, _pitch = 1f;
    internal readonly List<(AudioClip clip, float volume, float remaining)> OneShots = new();

    public AudioClip? Clip { get; set; }
    public AudioClip? clip { get => Clip; set => Clip = value; }
    public float Volume { get => _volume; set => _volume = Mathf.Clamp01(value); }
    public float volume { get => Volume; set => Volume = value; }
    /// <summary>Speed and pitch together (1 is normal); negative values are treated as 0.</summary>
    public float Pitch { get => _pitch; set => _pitch = MathF.Max(0f, value); }
    public float pitch { get => Pitch; set => Pitch = value; }
    public bool Loop { get; set; }
    public bool loop { get => Loop; set => Loop = value; }
    public bool Mute { get; set; }
    public bool mute { get => Mute; set => Mute = value; }
    /// <summary>The mixer channel whose mute and volume also apply to this source (effects by default).</summary>
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;
    public bool PlayOnAwake { get; set; }
    public bool playOnAwake { get => PlayOnAwake; set => PlayOnAwake = value; }
    /// <summary>-1 (left) to 1 (right).</summary>
    public float PanStereo { get; set; }

    /// <summary>True while the clip plays (not paused, not finished).</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool isPlaying => IsPlaying;
    public bool IsPaused => _playing && _paused;
    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => OneShots.Count;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Clip == null ? 0f : Math.Clamp(value, 0f, Clip.Length);
            PlayVersion++;
        }
    }

    public float time { get => Time; set => Time = value; }

    /// <summary>Bumped when playback restarts or jumps; a backend restarts its voice then.</summary>
    public int PlayVersion { get; private set; }

    /// <summary>
    /// Bumped each time a looping clip comes round to its start. A backend that plays the clip once per
    /// start restarts it then; one that streams the loop goes straight on.
    /// </summary>
    public int LoopCount { get; private set; }

    protected internal override void OnEnable()
    {
        EngineContext.Current.GetSystem<AudioSystem>().Add(this);
        if (PlayOnAwake && !_playing) Play();
    }

    protected internal override void OnDisable()
    {
        _playing = false;
        _paused = false;
        OneShots.Clear();
        EngineContext.Current.GetSystem<AudioSystem>().Remove(this);
    }

    public void Play()
    {
        if (Clip == null) return;
        _time = 0f;
        _playing = true;
        _paused = false;
        PlayVersion++;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0f;
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once over whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        OneShots.Add((clip, Mathf.Clamp01(volumeScale), clip.Length));
        EngineContext.Current.GetSystem<AudioSystem>().QueueOneShot(this, clip, Mathf.Clamp01(volumeScale));
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(float seconds)
    {
        float step = seconds * _pitch;
        for (int i = OneShots.Count - 1; i >= 0; i--)
        {
            var o = OneShots[i];
            o.remaining -= step;
            if (o.remaining <= 0f) OneShots.RemoveAt(i);
            else OneShots[i] = o;
        }
        if (!_playing || _paused || Clip == null) return;
        float len = Clip.Length;
        _time += step;
        if (_time < len) return;
        if (Loop && len > 0f)
        {
            _time %= len;
            LoopCount++;
        }
        else
        {
            _playing = false;
            _time = 0f;
        }
    }
}

/// <summary>The ears of the scene; its static volume scales every source.</summary>
public class AudioListener : Behaviour
{
    public static float Volume
    {
        get => EngineContext.Current.GetSystem<AudioSystem>().MasterVolume;
        set => EngineContext.Current.GetSystem<AudioSystem>().MasterVolume = Mathf.Clamp01(value);
    }

    public static float volume { get => Volume; set => Volume = value; }

    /// <summary>Pauses every source's sound output (their clocks stop too).</summary>
    public static bool Pause
    {
        get => EngineContext.Current.GetSystem<AudioSystem>().Paused;
        set => EngineContext.Current.GetSystem<AudioSystem>().Paused = value;
    }
}

/// <summary>Keeps the live sources and advances their clocks once per frame; backends read it.</summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<(AudioSource source, AudioClip clip, float volume)> _oneShots = new();
    private AudioSource[] _advancing = new AudioSource[64];

    public float MasterVolume { get; set; } = 1f;
    public bool Paused { get; set; }

    private readonly bool[] _channelMute = new bool[2];
    private readonly float[] _channelVolume = [1f, 1f];

    /// <summary>Whether every source on the channel is silent.</summary>
    public bool IsChannelMuted(AudioChannel channel) => _channelMute[(int)channel];

    public void SetChannelMute(AudioChannel channel, bool mute) => _channelMute[(int)channel] = mute;

    /// <summary>The factor, 0 to 1, on the volume of every source on the channel.</summary>
    public float ChannelVolume(AudioChannel channel) => _channelVolume[(int)channel];

    public void SetChannelVolume(AudioChannel channel, float volume) => _channelVolume[(int)channel] = Mathf.Clamp01(volume);

    /// <summary>
    /// How loud a backend plays the source: 0 when the source or its channel is muted, else the source's
    /// volume times its channel's volume times the master volume.
    /// </summary>
    public float OutputVolume(AudioSource source)
    {
        int c = (int)source.Channel;
        return source.Mute || _channelMute[c] ? 0f : source.Volume * _channelVolume[c] * MasterVolume;
    }
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);
    /// <summary>
    /// One-shots kept until a backend takes them. A backend takes them every frame; without one (the headless
    /// host) the oldest are dropped, or the list would grow for the whole run and keep every source alive.
    /// </summary>
    public const int OneShotsKept = 256;

    internal void QueueOneShot(AudioSource s, AudioClip c, float v)
    {
        if (_oneShots.Count >= OneShotsKept) _oneShots.RemoveRange(0, _oneShots.Count - OneShotsKept + 1);
        _oneShots.Add((s, c, v));
    }

    /// <summary>One-shots started since the last call (the backend plays them).</summary>
    public List<(AudioSource source, AudioClip clip, float volume)> TakeOneShots()
    {
        var list = new List<(AudioSource, AudioClip, float)>(_oneShots);
        _oneShots.Clear();
        return list;
    }

    /// <summary>Moves the one-shots started since the last call into <paramref name="into"/> (cleared first), without allocating.</summary>
    public void TakeOneShots(List<(AudioSource source, AudioClip clip, float volume)> into)
    {
        into.Clear();
        into.AddRange(_oneShots);
        _oneShots.Clear();
    }

    public void AfterLateUpdate()
    {
        if (Paused) return;
        float dt = EngineContext.Current.Time.UnscaledDeltaTime;
        // A copy kept from frame to frame, in case advancing a source changes the list.
        int n = _sources.Count;
        if (_advancing.Length < n) _advancing = new AudioSource[Math.Max(n, _advancing.Length * 2)];
        _sources.CopyTo(_advancing);
        for (int i = 0; i < n; i++)
        {
            _advancing[i].Advance(dt);
            _advancing[i] = null!;
        }
    }
}
