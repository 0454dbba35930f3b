using Menagerie.Engine;

/// <summary>
/// Voices the tutorial character: while it talks, random syllables play on the scene's effects player,
/// each followed by a third of its length of silence; skipping its text or finishing a step plays the
/// skip clip once. The tutorial wires its talking-started and talking-stopped events to
/// <see cref="StartChatting"/> and <see cref="StopChatting"/>.
/// </summary>
public class ManagerVoice : MonoBehaviour
{
    public List<AudioClip> m_Voices = new();
    public AudioClip? m_TextSkip;

    private Sequence? _loop;

    public bool IsChatting => _loop != null && !_loop.IsFinished;

    protected override void Awake()
    {
        if (m_Voices.Count == 0) m_Voices.AddRange(ServiceSounds.Voices);
        if (m_TextSkip == null)
        {
            var effects = ServiceSounds.Effects;
            m_TextSkip = effects.FirstOrDefault(c => c.Name == ServiceSounds.Pop);
        }
    }

    public void StartChatting()
    {
        if (IsChatting || !IsActiveAndEnabled) return;
        _loop = StartSequence(Chat());
    }

    public void StopChatting()
    {
        StopSequence(_loop);
        _loop = null;
    }

    public void PlayChatConfirm()
    {
        AudioClipPlayer.Instance?.PlayClip(m_TextSkip);
    }

    private IEnumerator<Wait?> Chat()
    {
        while (m_Voices.Count > 0)
        {
            var clip = m_Voices[GameRandom.Range(0, m_Voices.Count)];
            AudioClipPlayer.Instance?.PlayClip(clip);
            yield return Wait.Seconds(clip.Length / 3f);
        }
    }
}
