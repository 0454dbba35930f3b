using System.Numerics;
using BrindleStudios.Utils;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

namespace qim.game.tutorial;

/// <summary>
/// Starts the main tutorial once the zoo has settled (the camera at the entrance, the areas built) and the
/// first-play screens (the privacy notice, the welcome menu) have been closed.
/// </summary>
public class TutorialStarter : MonoBehaviour
{
    public int m_Frames = 2;

    protected override void Start() => StartSequence(Run());

    private IEnumerator<Wait?> Run()
    {
        for (int i = 0; i < m_Frames; i++) yield return null;
        while (ZooMenu.IsAnyOpen || (GamePlayer.HasInstance && GamePlayer.Instance.privacyPopup is { } p && p != null && p.ActiveInHierarchy))
            yield return null;
        yield return Wait.Seconds(0.3f);
        GetComponent<TutorialController>()?.StartTutorial();
    }
}
