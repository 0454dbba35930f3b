using Menagerie.Engine;

/// <summary>Fires its scene-bound event whenever it becomes enabled.</summary>
public class InitialSettings : MonoBehaviour
{
    /// <summary>What the scene binds to it.</summary>
    public Action? m_OnEnable;

    protected override void OnEnable() => m_OnEnable?.Invoke();
}
