using Menagerie.Engine;
/// <summary>A technology's level and bonus as the player holds it.</summary>
public partial class ZooTech
{
    private static readonly ScopedEvent<Action> s_OnAnyUpgradedEvent = new();
    /// <summary>Any technology gained a level.</summary>
    public static event Action? OnAnyUpgraded { add => s_OnAnyUpgradedEvent.Add(value); remove => s_OnAnyUpgradedEvent.Remove(value); }

    public int CurrentLevel => EconomyContext.Data.GetZooTechLevel(m_Type);

    public int MaxLevel => Upgrades.Count;

    public bool IsMaxLevel => CurrentLevel == MaxLevel;

    /// <summary>The last step bought; none at level 0.</summary>
    public ZooTechUpgrade? Current => StepAt(CurrentLevel);

    /// <summary>The value of the last step bought; 0 at level 0.</summary>
    public float CurrentBonus => BonusAt(CurrentLevel);

    internal ZooTechUpgrade? StepAt(int level) => level >= 1 && level <= Upgrades.Count ? Upgrades[level - 1] : null;

    internal float BonusAt(int level) => StepAt(level)?.Value ?? 0f;

    internal static void RaiseAnyUpgraded() => s_OnAnyUpgradedEvent.Handlers?.Invoke();
}
