/// <summary>
/// Keeps the soft-currency factor up to date at the zoo: every slot's unlock, new habitat, upgrade and merge
/// recompute it (subscribed in that order at zoo start, removed when the zoo scene goes).
/// </summary>
public static class SoftCurrencyFactorWiring
{
    public static void Subscribe(PlayerData record)
    {
        foreach (var area in record.areas)
        foreach (var slot in area.buildings)
        {
            slot.OnUnlock += record.RecalculateSoftCurrencyFactor;
            slot.OnCreateNewHabitat += record.RecalculateSoftCurrencyFactor;
            slot.OnUpgrade += record.RecalculateSoftCurrencyFactor;
            slot.OnMergeAnimals += record.RecalculateSoftCurrencyFactor;
        }
    }

    public static void Unsubscribe(PlayerData record)
    {
        foreach (var area in record.areas)
        foreach (var slot in area.buildings)
        {
            slot.OnUnlock -= record.RecalculateSoftCurrencyFactor;
            slot.OnCreateNewHabitat -= record.RecalculateSoftCurrencyFactor;
            slot.OnUpgrade -= record.RecalculateSoftCurrencyFactor;
            slot.OnMergeAnimals -= record.RecalculateSoftCurrencyFactor;
        }
    }
}
