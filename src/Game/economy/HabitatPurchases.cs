/// <summary>
/// What buying something for a habitat does to the player record: an upgrade and a cleaning. The habitat
/// popup calls these after its own checks and prompts; the pacing tool calls them directly.
/// </summary>
public static class HabitatPurchases
{
    /// <summary>Coins the next level of an occupied habitat costs.</summary>
    public static double UpgradePrice(GameConfig config, AreaBuilding habitat) =>
        config.GetHabitatUpgradeCost(habitat.Animal ?? throw new ArgumentException("the habitat holds no animal", nameof(habitat)), habitat.CurrentLevel);

    /// <summary>
    /// Pays the next level of the addressed habitat and raises it one level; false (nothing bought) when the
    /// wallet does not cover the price. Callers check first, but a follow-up can come after the wallet
    /// changed: the out-of-money popup's video grants the coins missing when it opened, and a purchase made
    /// while it was open would otherwise take the wallet below zero.
    /// </summary>
    public static bool BuyUpgrade(PlayerData data, BuildingReference reference, GameConfig config)
    {
        double price = UpgradePrice(config, data[reference]);
        if (price > data.Coins) return false;
        data.Coins -= price;
        data.Upgrade(reference, config);
        return true;
    }

    /// <summary>Cleans a habitat, paying its cleaning price unless a rewarded video paid for it.</summary>
    public static void Clean(PlayerData data, AreaBuilding habitat, bool paidByVideo = false)
    {
        if (!paidByVideo) data.Coins -= habitat.MaintenanceCost;
        habitat.Maintenance();
    }
}
