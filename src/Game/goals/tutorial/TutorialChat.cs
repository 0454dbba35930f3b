using System.Text;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

namespace qim.game.tutorial;

/// <summary>A markup tag and where it stood in the text once the tags were taken out.</summary>
[Serializable]
public struct CharacterIndex
{
    public int m_Index;
    public string m_Character;

    public CharacterIndex(int index, string character)
    {
        m_Index = index;
        m_Character = character;
    }
}

/// <summary>
/// One chat bubble of the tutorial guide. It types a message out letter by letter: the whole text is laid
/// out invisible from the start (so lines do not jump), and the visible part grows, keeping its bold words
/// bold. A tap after the skip delay shows the rest at once.
/// </summary>
public class TutorialChat : MonoBehaviour
{
    public enum ChatPosition { TOP = 0, BOTTOM = 1, CUSTOM = 2 }

    public const string HiddenOpen = "<color=#00000000>";
    public const string HiddenClose = "</color>";
    public const string BoldOpen = "<b>";
    public const string BoldClose = "</b>";

    public event Action? OnFinished;
    private static readonly ScopedEvent<Action> s_StartedTalkingEvent = new();
    /// <summary>The guide began typing a message.</summary>
    public static event Action? StartedTalking { add => s_StartedTalkingEvent.Add(value); remove => s_StartedTalkingEvent.Remove(value); }
    private static readonly ScopedEvent<Action> s_StoppedTalkingEvent = new();
    /// <summary>The guide finished typing a message.</summary>
    public static event Action? StoppedTalking { add => s_StoppedTalkingEvent.Add(value); remove => s_StoppedTalkingEvent.Remove(value); }
    private static readonly ScopedEvent<Action> s_SkippedTextEvent = new();
    /// <summary>The player tapped the typing short.</summary>
    public static event Action? SkippedText { add => s_SkippedTextEvent.Add(value); remove => s_SkippedTextEvent.Remove(value); }

    public Text? m_Label;
    public ChatPosition m_Position = ChatPosition.BOTTOM;
    /// <summary>Characters per second.</summary>
    public float m_TextSpeed = 40f;
    /// <summary>Milliseconds after the typing began before a tap may skip it.</summary>
    public float m_DelayBeforeSkipMs = 300f;

    /// <summary>Whether a message is being typed right now.</summary>
    public bool IsTyping { get; private set; }

    /// <summary>Types a localized message out on the label; finishes when it is fully shown.</summary>
    public IEnumerator<Wait?> Type(LocalizedString message) => Type(message.Text);

    public IEnumerator<Wait?> Type(string message)
    {
        IsTyping = true;
        SetLabel("");
        yield return Wait.EndOfFrame;

        var tags = new List<CharacterIndex>();
        var stripped = StripBold(message, tags);
        SetLabel(HiddenOpen + stripped + HiddenClose);
        int n = 1;
        s_StartedTalkingEvent.Handlers?.Invoke();
        float started = 0f;
        while (n < stripped.Length)
        {
            SetLabel(VisiblePart(stripped, tags, n));
            yield return Wait.EndOfFrame;

            float waited = 0f;
            float step = m_TextSpeed > 0f ? 1f / m_TextSpeed : 0f;
            bool skipped = false;
            do
            {
                yield return null;
                waited += Time.DeltaTime;
                started += Time.DeltaTime;
                if (TouchBegan() && started > m_DelayBeforeSkipMs / 1000f)
                {
                    s_SkippedTextEvent.Handlers?.Invoke();
                    skipped = true;
                    break;
                }
            } while (waited < step);
            if (skipped)
            {
                n = stripped.Length;
                yield return Wait.EndOfFrame;
                break;
            }
            n++;
        }
        SetLabel(message);
        IsTyping = false;
        OnFinished?.Invoke();
        s_StoppedTalkingEvent.Handlers?.Invoke();
    }

    /// <summary>Stops a message half typed (the step ended); the guide stops talking.</summary>
    public void Interrupt()
    {
        if (!IsTyping) return;
        IsTyping = false;
        s_StoppedTalkingEvent.Handlers?.Invoke();
    }

    private void SetLabel(string value)
    {
        if (m_Label != null) m_Label.Value = value;
    }

    private static bool TouchBegan() => Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;

    /// <summary>
    /// Takes the bold tags out of a message, recording each with its index in the plain text: the first
    /// "&lt;b&gt;", then the next "&lt;/b&gt;", and so on, until the tag sought is no longer there.
    /// </summary>
    public static string StripBold(string message, List<CharacterIndex> tags)
    {
        var text = message;
        var sought = BoldOpen;
        while (true)
        {
            int i = text.IndexOf(sought, StringComparison.Ordinal);
            if (i < 0) break;
            tags.Add(new CharacterIndex(i, sought));
            text = text.Remove(i, sought.Length);
            sought = sought == BoldOpen ? BoldClose : BoldOpen;
        }
        return text;
    }

    /// <summary>
    /// The label while the first n + 1 characters are visible: the visible part with its tags put back
    /// (a bold run cut by the end of the visible part is closed there), then the rest laid out invisible.
    /// </summary>
    public static string VisiblePart(string stripped, IReadOnlyList<CharacterIndex> tags, int n)
    {
        int visibleLength = Math.Min(n + 1, stripped.Length);
        var visible = new StringBuilder(stripped, 0, visibleLength, visibleLength + 16);
        string rest = visibleLength < stripped.Length ? stripped[visibleLength..] : "";
        string? firstInserted = null;
        for (int i = tags.Count - 1; i >= 0; i--)
        {
            var tag = tags[i];
            if (tag.m_Index < 0 || tag.m_Index >= visibleLength) continue;
            visible.Insert(tag.m_Index, tag.m_Character);
            firstInserted ??= tag.m_Character;
        }
        if (firstInserted == BoldOpen) visible.Append(BoldClose);
        return visible + HiddenOpen + rest + HiddenClose;
    }
}

/// <summary>
/// The scene's chat bubbles: shows the bubble of a screen position and plays messages on it one after the
/// other, each waiting for a tap once fully shown.
/// </summary>
public class TutorialChats : MonoBehaviour
{
    public TutorialChat[] m_Chats = [];
    public TutorialChat? m_ActiveChat;

    /// <summary>The current message is fully typed out and the chat waits for a tap.</summary>
    public bool IsShowingFullMessage { get; private set; }

    private static readonly ScopedInstance<TutorialChats> s_Instance = new(Lifetime.Scene);

    public static TutorialChats? Instance
    {
        get
        {
            if (s_Instance.Value == null && FindFirstObjectOfType<TutorialChats>(true) is { } c) s_Instance.Set(c);
            return s_Instance.Value;
        }
    }

    protected override void OnDestroy() => s_Instance.ClearIf(this);

    public TutorialChat? Show(TutorialChat.ChatPosition position)
    {
        m_ActiveChat = null;
        foreach (var chat in m_Chats)
        {
            if (chat == null) continue;
            bool on = chat.m_Position == position;
            chat.GameObject.SetActive(on);
            if (on) m_ActiveChat = chat;
        }
        return m_ActiveChat;
    }

    public TutorialChat? Show(TutorialChat.ChatPosition position, RectTransform? customPosition)
    {
        var chat = Show(position);
        if (chat != null && customPosition != null) chat.Transform.Position = customPosition.Position;
        return chat;
    }

    public void HideAll()
    {
        foreach (var chat in m_Chats)
            if (chat != null) chat.GameObject.SetActive(false);
    }

    public Sequence Play(IReadOnlyList<LocalizedString> messages) => StartSequence(PlayMessages(messages));

    public Sequence Play(TutorialChat.ChatPosition position, IReadOnlyList<LocalizedString> messages)
    {
        Show(position);
        return Play(messages);
    }

    public Sequence Play(TutorialChat.ChatPosition position, RectTransform? customPosition, IReadOnlyList<LocalizedString> messages)
    {
        Show(position, customPosition);
        return Play(messages);
    }

    /// <summary>Stops a running play (its step ended early); a half-typed message stops talking.</summary>
    public void StopPlaying(Sequence sequence)
    {
        StopSequence(sequence);
        m_ActiveChat?.Interrupt();
        IsShowingFullMessage = false;
    }

    private IEnumerator<Wait?> PlayMessages(IReadOnlyList<LocalizedString> messages)
    {
        foreach (var message in messages)
        {
            IsShowingFullMessage = false;
            if (m_ActiveChat != null) yield return Wait.Nested(m_ActiveChat.Type(message));
            IsShowingFullMessage = true;
            yield return Wait.EndOfFrame;
            do yield return null;
            while (!(Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began));
        }
        IsShowingFullMessage = false;
    }
}
