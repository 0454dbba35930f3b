/// <summary>
/// Where the economy rules find the player record, the configuration and the catalogue (the game driver's),
/// and the technology and manager lookups their formulas read.
/// </summary>
internal static class EconomyContext
{
    /// <summary>The driver's configuration when a driver exists, the content catalogue's otherwise.</summary>
    public static GameConfig Config => GamePlayer.HasInstance && GamePlayer.Instance.configs is { } c ? c : GameCatalogue.Current.Config;

    public static PlayerData Data => GamePlayer.PlayerDataSource.Data;

    public static Animal? GetAnimal(int id) => GamePlayer.HasInstance ? GamePlayer.Instance.GetAnimal(id) : GameCatalogue.Current.GetAnimal(id);

    /// <summary>The bonus of the configured technology of a type at the player's level; 0 when none is configured.</summary>
    public static float TechBonus(PlayerData data, GameConfig config, ZooTech.ZooTechType type)
    {
        var tech = config.FindTech(type);
        return tech is null ? 0f : tech.BonusAt(data.GetZooTechLevel(type));
    }

    /// <summary>1 + the investment technology's bonus (formed in float), or 1 when none is configured.</summary>
    public static double InvestmentFactor(PlayerData data, GameConfig config)
    {
        var tech = config.FindTech(ZooTech.ZooTechType.Investment);
        return tech is null ? 1.0 : 1f + tech.BonusAt(data.GetZooTechLevel(ZooTech.ZooTechType.Investment));
    }

    /// <summary>Minutes of extra clean time for habitats of a rarity.</summary>
    public static float CleaningBonusMinutes(PlayerData data, GameConfig config, Rarity rarity) => TechBonus(data, config, rarity switch
    {
        Rarity.Rare => ZooTech.ZooTechType.CleaningTechRare,
        Rarity.Legendary => ZooTech.ZooTechType.CleaningTechLegendary,
        _ => ZooTech.ZooTechType.CleaningTechNormal,
    });

    /// <summary>The share of the upgrade price that remains after the rarity's upgrade technology.</summary>
    public static float UpgradePriceFactor(PlayerData data, GameConfig config, Rarity rarity)
    {
        var type = rarity switch
        {
            Rarity.Rare => ZooTech.ZooTechType.UpgradeTechRare,
            Rarity.Legendary => ZooTech.ZooTechType.UpgradeTechLegendary,
            _ => ZooTech.ZooTechType.UpgradeTechNormal,
        };
        var tech = config.FindTech(type);
        return tech is null ? 1f : 1f - tech.BonusAt(data.GetZooTechLevel(type));
    }

    /// <summary>The manager's production factor while the manager is active, else 1.</summary>
    public static float ManagerFactor(PlayerData data) =>
        data.AssiduousManagerDuration > 0 ? AssiduousManagerParameters.Bonus : 1f;
}
