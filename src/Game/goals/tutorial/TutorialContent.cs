using Menagerie.Engine;

namespace qim.game.tutorial;

/// <summary>
/// The authored steps of a tutorial (content/tutorial/&lt;name&gt;.json). Objects are named by scene paths
/// ("Root/Child/Grandchild"; a last name ending in "*" takes the first child whose name starts so);
/// enumerations are written as their numbers.
/// </summary>
public sealed class TutorialContent : Asset
{
    public const string MainPath = "tutorial/main";

    public List<TutorialStepContent> m_Steps = new();
}

[Serializable]
public sealed class TutorialStepContent
{
    public string m_Name = "";
    public bool m_Checkpoint;
    public bool m_ResumeWhenAnimalKept;
    public int m_StartTrigger = (int)TutorialStep.StartTriggerType.LAST_STEP_FINISH;
    public string m_StartObject = "";
    public int m_EndTrigger = (int)TutorialStep.EndTriggerType.MESSAGES_END;
    public string m_EndObject = "";
    public bool m_HasChat;
    public int m_PopupPosition = (int)TutorialChat.ChatPosition.BOTTOM;
    public bool m_KeepChatAtEnd;
    public List<string> m_Messages = new();
    public int m_HighlightType = (int)TutorialStep.ObjectHighlightType.FIXED;
    public string m_HighlightObject = "";
    public int m_HabitatArea = -1;
    public int m_HabitatBuilding = -1;
    public string m_HabitatPath = "";
    public bool m_Animate;
    public float m_AnimateDuration = 0.4f;
    public float m_OffsetX;
    public float m_OffsetY;
    public float m_OffsetWidth;
    public float m_OffsetHeight;
    public bool m_BlockInteraction;
    public int m_MaskMode = 1;
    public float m_Alpha = 0.6f;
    public float m_AlphaDuration = 0.3f;
    /// <summary>A tap on the focus window itself ends the step (for world objects the interface cannot click).</summary>
    public bool m_FocusButton;
    /// <summary>Named scene actions run when the step starts / finishes.</summary>
    public List<string> m_OnStart = new();
    public List<string> m_OnFinish = new();
}
