using System.Numerics;
using BrindleStudios.Utils;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

namespace qim.game.tutorial;

/// <summary>
/// Keeps an object active exactly while the zoo's interaction blocker is locked (an arrival or another
/// scripted move is playing), so steps can wait for the zoo to be free again.
/// </summary>
public class ZooBusyMirror : MonoBehaviour
{
    public GameObject? m_Busy;

    protected override void LateUpdate()
    {
        if (m_Busy == null) return;
        bool locked = InteractionBlocker.Instance is { } b && b != null && b.IsLocked;
        if (m_Busy.ActiveSelf != locked) m_Busy.SetActive(locked);
    }
}

/// <summary>Voices the guide: its talking and skipping events drive the scene's manager voice.</summary>
public class TutorialVoiceLink : MonoBehaviour
{
    private ManagerVoice? _voice;

    protected override void OnEnable()
    {
        _voice = GetComponent<ManagerVoice>();
        TutorialChat.StartedTalking += Started;
        TutorialChat.StoppedTalking += Stopped;
        TutorialChat.SkippedText += Confirm;
        TutorialStep.OnFinishedStep += Confirm;
    }

    protected override void OnDisable()
    {
        TutorialChat.StartedTalking -= Started;
        TutorialChat.StoppedTalking -= Stopped;
        TutorialChat.SkippedText -= Confirm;
        TutorialStep.OnFinishedStep -= Confirm;
        _voice?.StopChatting();
    }

    private void Started() => _voice?.StartChatting();
    private void Stopped() => _voice?.StopChatting();
    private void Confirm() => _voice?.PlayChatConfirm();
}
