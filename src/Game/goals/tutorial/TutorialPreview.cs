using Menagerie.Engine;
using Menagerie.Engine.UI;

namespace qim.game.tutorial;

/// <summary>
/// A switch for screenshots of the tutorial: with MENAGERIE_TUTORIAL_VIEW=n the zoo's tutorial plays itself
/// fast (a second of game time per step, doing what the step asks) until step n runs, and stays there.
/// </summary>
public class TutorialPreview : MonoBehaviour
{
    public const string Variable = "MENAGERIE_TUTORIAL_VIEW";

    public int m_StopAt;
    public float m_StepTime = 1f;
    private float _inStep;
    private int _index = -1;

    public static void InstallFromEnvironment(TutorialController controller)
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value) || !int.TryParse(value, out int n) || n <= 0) return;
        controller.GameObject.AddComponent<TutorialPreview>().m_StopAt = n;
        Debug.Log($"tutorial preview: playing up to step {n}");
    }

    protected override void Update()
    {
        var c = GetComponent<TutorialController>();
        if (c == null || TutorialController.IsCompleted || c.CurrentStepIndex >= c.m_Steps.Count) return;
        if (ZooMenu.IsAnyOpen)
        {
            ZooMenu.Instance?.Menu(MenuEnum.PreMenu)?.GetComponent<PreMenu>()?.Close();
            ZooMenu.Instance?.popups[(int)PopupEnum.PrivacyPolicy]?.SetActive(false);
        }
        if (GamePlayer.HasInstance && GamePlayer.Instance.privacyPopup is { } p && p != null) p.SetActive(false);
        if (c.CurrentStepIndex >= m_StopAt)
        {
            // Arrived: let the step's own animations settle at normal speed.
            Time.TimeScale = 1f;
            return;
        }
        // Fast forward so a short capture reaches later steps.
        Time.TimeScale = 10f;
        var step = c.CurrentStep;
        if (_index != c.CurrentStepIndex) { _index = c.CurrentStepIndex; _inStep = 0f; }
        if (!step.IsRunning) return;
        _inStep += Time.DeltaTime;
        if (_inStep < m_StepTime) return;
        _inStep = 0f;
        switch (step.m_EndTrigger)
        {
            case TutorialStep.EndTriggerType.BUTTON_CLICKED:
                step.m_EndTriggerButtonClick?.OnClick.Invoke();
                break;
            case TutorialStep.EndTriggerType.OBJECT_ACTIVE:
                step.m_HighlightObject?.GetComponent<Button>()?.OnClick.Invoke();
                if (step.m_HighlightObjectType == TutorialStep.ObjectHighlightType.HABITAT)
                    TutorialStep.GetHabitatHighlightObject(step.m_HighlightBuildingReference, step.m_HighlightObjectPath)?.GetComponent<BaseBoard>()?.OnClick();
                break;
            case TutorialStep.EndTriggerType.MESSAGES_END:
            case TutorialStep.EndTriggerType.HABITAT_COLLECTED:
                TutorialChats.Instance?.HideAll();
                step.FinishStep();
                break;
        }
    }
}
