using Menagerie.Engine;

/// <summary>Per first-time quest: whether its begin and completion were reported.</summary>
[Serializable]
public partial class FTUELog
{
    [SerializeField] private bool m_SendBegin;
    [SerializeField] private bool m_SendCompleted;

    public bool SentBegin => m_SendBegin;
    public bool SentCompleted => m_SendCompleted;

    public void SendBegin() => m_SendBegin = true;
    public void SendCompleted() => m_SendCompleted = true;
}
