using Quorvane.Analytics;

/// <summary>Buying a technology's next step and the texts of its steps.</summary>
public partial class ZooTech
{
    /// <summary>This technology gained a level.</summary>
    public event Action? OnUpgrade;

    /// <summary>
    /// One level up: nothing at the maximum; otherwise the record's level, the analytics event with the new
    /// level, then this technology's notice and the notice for any technology.
    /// </summary>
    public void Upgrade() => Upgrade(EconomyContext.Data);

    /// <summary>One level up in <paramref name="data"/> (see <see cref="Upgrade()"/>).</summary>
    public void Upgrade(PlayerData data)
    {
        if (data.GetZooTechLevel(m_Type) >= MaxLevel) return;
        data.UpgradeZooTech(m_Type);
        AnalyticsHelper.UpgradeZooTech(m_Type, data.GetZooTechLevel(m_Type));
        OnUpgrade?.Invoke();
        RaiseAnyUpgraded();
    }
}

public partial class ZooTechUpgrade
{
    public ZooTechLocalization? Localization => ZooTech?.Localization;

    /// <summary>The technology's name in the current language.</summary>
    public string Alias => Localization?.m_Alias.Text ?? "";

    /// <summary>The description with this step's value: a fraction below 1 reads as a percentage (0.25 → 25).</summary>
    public string FullDescription => Localization is { } l ? l.m_Description.Format(DescribedValue(Value)) : "";

    /// <summary>
    /// The number a step's description shows for its value. Taken at the float's own seven digits, so 0.35
    /// reads as 35 rather than as the 34.999996 its binary value times 100 gives.
    /// </summary>
    public static double DescribedValue(float value)
    {
        double v = float.IsFinite(value) ? (double)(decimal)value : value;
        return value < 1f ? Math.Round(v * 100.0, 4) : v;
    }
}

/// <summary>The player's technology levels.</summary>
public partial class PlayerData
{
    /// <summary>One more level in a technology type; a type never bought starts at level 1.</summary>
    public void UpgradeZooTech(ZooTech.ZooTechType type)
    {
        foreach (var t in m_ZooTechs)
            if (t.Type == type)
            {
                t.Level++;
                return;
            }
        m_ZooTechs.Add(new ZooTechLevel(type, 1));
    }
}
