using Menagerie.Engine;

/// <summary>
/// The scene's shared effects player: plays clips as one-shots on its source, by reference, by index in
/// its list or by asset name. A player with an empty list gets the synthesized stand-in set.
/// </summary>
public class AudioClipPlayer : MonoBehaviour
{
    public List<AudioClip> m_Clips = new();
    public AudioSource? m_AudioSource;

    /// <summary>The player of the current scene, or null when the scene has none.</summary>
    public static AudioClipPlayer? Instance
    {
        get
        {
            var s = ServiceStatics.Current;
            if (s.ClipPlayer != null) return s.ClipPlayer;
            s.ClipPlayer = FindFirstObjectOfType<AudioClipPlayer>();
            return s.ClipPlayer;
        }
    }

    protected override void Awake()
    {
        if (m_Clips.Count == 0) m_Clips.AddRange(ServiceSounds.Effects);
    }

    protected override void OnDestroy()
    {
        var s = ServiceStatics.Current;
        if (ReferenceEquals(s.ClipPlayer, this)) s.ClipPlayer = null;
    }

    private AudioSource Source
    {
        get
        {
            if (m_AudioSource == null)
            {
                m_AudioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
            }
            return m_AudioSource;
        }
    }

    public void PlayClip(AudioClip? clip)
    {
        if (clip == null) return;
        Source.PlayOneShot(clip);
    }

    public void PlayClipByIndex(int index)
    {
        if (index < 0 || index >= m_Clips.Count)
        {
            Debug.LogWarning($"AudioClipPlayer: no clip at index {index} ({m_Clips.Count} clips)");
            return;
        }
        PlayClip(m_Clips[index]);
    }

    /// <summary>Plays the first clip whose asset name is <paramref name="clipName"/>; nothing when none is.</summary>
    public void PlayClipByName(string clipName)
    {
        foreach (var c in m_Clips)
        {
            if (c != null && c.Name == clipName)
            {
                PlayClip(c);
                return;
            }
        }
    }
}
