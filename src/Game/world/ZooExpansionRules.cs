/// <summary>
/// What buying room does to the player record: a slot of an owned area, or the next area. The expansion
/// popups and the zoo call these for the record's side; the pacing tool calls them directly.
/// </summary>
public static class ZooExpansionRules
{
    /// <summary>Pays a locked slot's price and opens it (the caller checked the wallet).</summary>
    public static void BuySlot(PlayerData data, AreaBuilding slot)
    {
        PriceDisplay.Pay(data, slot.UnlockCost);
        slot.Unlock();
        data.HabitatsUnlockedRelative++;
    }

    /// <summary>Adds the next area to the record (its price is paid by the caller); returns the new area's index.</summary>
    public static int AddArea(PlayerData data, GameConfig config)
    {
        data.AreasUnlockedRelative++;
        return data.AddEmptyArea(config);
    }
}
