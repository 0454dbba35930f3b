using Menagerie.Engine;

/// <summary>What the room check decided for an animal about to be handed over.</summary>
public enum RoomCheckOutcome
{
    /// <summary>A habitat of its kind has room, or an unlocked slot is empty: place it.</summary>
    Accept,
    /// <summary>Every unlocked slot is taken; a locked slot can be bought for it.</summary>
    HabitatFull,
    /// <summary>Every slot is unlocked and taken; the next area can be bought.</summary>
    AreaFull,
    /// <summary>No area is left to buy for currency: the "no areas to expand" warning.</summary>
    NoAreasToExpand,
}

/// <summary>Shows the coins earned while the game was away (the offline earnings popup implements it).</summary>
public interface IOfflineEarningsView
{
    void Show(double earnings);
}

/// <summary>The game driver's economy: production every frame, offline earnings, placing animals, merging.</summary>
public partial class GamePlayer
{
    /// <summary>Happiness and stars of the zoo.</summary>
    public HappinessController? m_Happiness;

    // The clock, configuration and record read once per frame for the production check.
    [NonSerialized] private long m_ProductionFrame = -1;
    [NonSerialized] private DateTime m_ProductionNow;
    [NonSerialized] private GameConfig? m_ProductionConfig;
    [NonSerialized] private PlayerData? m_ProductionData;

    public HappinessController? Happiness => m_Happiness;

    /// <summary>Where offline earnings are shown; the offline earnings popup registers itself here.</summary>
    public IOfflineEarningsView? OfflineEarningsView { get; set; }

    public bool CalculatedOfflineEarnings => m_CalculatedOfflineEarnings;

    // ---- production ----

    /// <summary>A cycle is due at the habitat's current rate. Reads the clock once per frame, not per habitat.</summary>
    partial void IsProductionDue(AreaBuilding slot, ref bool due)
    {
        if (slot.Animal is null) return;
        long frame = Time.FrameCount;
        if (frame != m_ProductionFrame || m_ProductionConfig is null || m_ProductionData is null)
        {
            m_ProductionFrame = frame;
            m_ProductionNow = Clock.UtcNow;
            m_ProductionConfig = EconomyContext.Config;
            m_ProductionData = data;
        }
        due = slot.IsCycleDueAt(m_ProductionNow, m_ProductionConfig, m_ProductionData);
    }

    partial void AccumulateDueHabitat(BuildingReference reference, DateTime now) => data.AccumulateCoins(reference, now);

    /// <summary>
    /// The per-frame production step: every occupied habitat with at least one cycle due at its current rate
    /// is credited up to now. Reads the clock once and allocates only for habitats that are due.
    /// </summary>
    public void AccumulateDueHabitats(DateTime now)
    {
        var record = data;
        var areas = record.areas;
        var config = EconomyContext.Config;
        for (int a = 0; a < areas.Count; a++)
        {
            var buildings = areas[a].buildings;
            for (int i = 0; i < buildings.Count; i++)
            {
                var b = buildings[i];
                if (b.Animal is null) continue;
                if (b.IsCycleDueAt(now, config, record)) record.AccumulateCoins(b, now, config);
            }
        }
    }

    // ---- offline earnings ----

    /// <summary>Credits every occupied habitat up to now and remembers each amount as its offline coins.</summary>
    public void CalculateOfflineEarnings()
    {
        var record = data;
        var now = Clock.UtcNow;
        for (int a = 0; a < record.areas.Count; a++)
        {
            var buildings = record.areas[a].buildings;
            for (int i = 0; i < buildings.Count; i++)
                if (buildings[i].Animal is not null) record.AccumulateOfflineCoins(new BuildingReference(a, i), now);
        }
    }

    partial void ShowOfflineEarningsAtStart() => ShowOfflineEarnings();

    partial void ShowOfflineEarningsOnResume() => ShowOfflineEarnings();

    /// <summary>Computes the offline earnings once per stay and shows them when there are any.</summary>
    public void ShowOfflineEarnings()
    {
        // Until the scripted tutorial is done the habitats simply catch up frame by frame.
        if (!data.TutorialFinished || m_CalculatedOfflineEarnings) return;
        CalculateOfflineEarnings();
        double sum = 0;
        foreach (var area in data.areas)
        foreach (var b in area.buildings)
            sum += b.OfflineCoins;
        if (sum > 0) ShowOfflineEarningsPopup(sum);
        m_CalculatedOfflineEarnings = true;
    }

    /// <summary>The call the offline earnings popup receives.</summary>
    private void ShowOfflineEarningsPopup(double earnings) => OfflineEarningsView?.Show(earnings);

    /// <summary>Pays every habitat's offline coins once more.</summary>
    public void DoubleOfflineEarnings()
    {
        var record = data;
        for (int a = 0; a < record.areas.Count; a++)
            for (int i = 0; i < record.areas[a].buildings.Count; i++)
                record.DoubleOfflineEarnings(new BuildingReference(a, i));
    }

    // ---- the listeners the zoo start wires ----

    /// <summary>Every slot's unlock, new habitat, upgrade and merge recompute the soft-currency factor.</summary>
    partial void SubscribeHabitatFactorEvents(PlayerData record)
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

    partial void UnsubscribeHabitatFactorEvents(PlayerData record)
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

    /// <summary>Save after the habitat changes that matter most; count upgrades and cleanings.</summary>
    partial void SubscribeStaticHabitatEvents()
    {
        AreaBuilding.OnAnyUpgrade += Save;
        AreaBuilding.OnAnyCreateNewHabitat += Save;
        AreaBuilding.OnAnyMergeAnimals += Save;
        AreaBuilding.OnAnyUnlock += Save;
        AreaBuilding.OnAnyUpgrade += CountUpgradeStats;
        AreaBuilding.OnAnyMaintenance += CountMaintenanceStats;
    }

    partial void UnsubscribeStaticHabitatEvents()
    {
        AreaBuilding.OnAnyUpgrade -= Save;
        AreaBuilding.OnAnyCreateNewHabitat -= Save;
        AreaBuilding.OnAnyMergeAnimals -= Save;
        AreaBuilding.OnAnyUnlock -= Save;
        AreaBuilding.OnAnyUpgrade -= CountUpgradeStats;
        AreaBuilding.OnAnyMaintenance -= CountMaintenanceStats;
    }

    partial void RecalculateSoftCurrencyFactorOf(PlayerData record) => record.RecalculateSoftCurrencyFactor();

    // ---- room and placement ----

    /// <summary>Some unlocked habitat slot is empty.</summary>
    public bool HasEmptyAreaBuilding()
    {
        foreach (var area in data.areas)
        foreach (var b in area.buildings)
            if (b.IsUnlocked && b.AnimalAmount == 0) return true;
        return false;
    }

    /// <summary>The first slot still locked, in area then slot order.</summary>
    public bool HasAreaBuildingToBuy(out AreaBuilding? areaBuilding)
    {
        foreach (var area in data.areas)
        foreach (var b in area.buildings)
            if (!b.IsUnlocked)
            {
                areaBuilding = b;
                return true;
            }
        areaBuilding = null;
        return false;
    }

    /// <summary>The area that opens after the player's last one, if any.</summary>
    public ZooArea? GetNextZooArea()
    {
        var areas = data.areas;
        if (areas.Count == 0) return null;
        var next = areas[^1].NextAreas;
        return next is { Length: > 0 } ? next[0] : null;
    }

    /// <summary>
    /// Whether there is room for <paramref name="animal"/>, and if not, what can be bought to make room: a locked
    /// slot (<paramref name="slotToBuy"/>) or the next area (<paramref name="areaToBuy"/>).
    /// </summary>
    public RoomCheckOutcome CheckRoomFor(Animal animal, out AreaBuilding? slotToBuy, out ZooArea? areaToBuy)
    {
        slotToBuy = null;
        areaToBuy = null;
        if (FindHabitatOfKindWithRoom(animal) is not null || HasEmptyAreaBuilding()) return RoomCheckOutcome.Accept;
        if (HasAreaBuildingToBuy(out slotToBuy)) return RoomCheckOutcome.HabitatFull;
        var next = GetNextZooArea();
        if (next is null || next.UnlockCost.Reborn) return RoomCheckOutcome.NoAreasToExpand;
        areaToBuy = next;
        return RoomCheckOutcome.AreaFull;
    }

    /// <summary>
    /// Places an animal: in the given habitat, else in the first habitat of its kind with room, else in the
    /// first empty unlocked slot. Returns the habitat's reference, or none when nothing could take it.
    /// </summary>
    public BuildingReference? AcquireAnimal(Animal animal, AreaBuilding? areaBuilding)
    {
        var record = data;
        record.RescuedAnimalsRelative++;
        BuildingReference? target = null;
        if (areaBuilding is not null)
        {
            var found = record[areaBuilding];
            if (!found.IsNone) target = found;
        }
        else
        {
            target = FindHabitatOfKindWithRoom(animal) ?? FindEmptyUnlockedSlot();
        }
        if (target is null)
        {
            Debug.LogError("No building reference found. This should not be triggered");
            return null;
        }
        record[target].AddAnimal(animal);
        AnimatePetAcquirement(target);
        OnAnimalAcquired?.Invoke();
        return target;
    }

    private BuildingReference? FindHabitatOfKindWithRoom(Animal animal)
    {
        var areas = data.areas;
        for (int a = 0; a < areas.Count; a++)
            for (int i = 0; i < areas[a].buildings.Count; i++)
            {
                var b = areas[a].buildings[i];
                if (ReferenceEquals(b.Animal, animal) && b.AnimalAmount != AreaBuilding.MAX_ANIMALS) return new BuildingReference(a, i);
            }
        return null;
    }

    private BuildingReference? FindEmptyUnlockedSlot()
    {
        var areas = data.areas;
        for (int a = 0; a < areas.Count; a++)
            for (int i = 0; i < areas[a].buildings.Count; i++)
            {
                var b = areas[a].buildings[i];
                if (b.AnimalAmount == 0 && b.IsUnlocked) return new BuildingReference(a, i);
            }
        return null;
    }

    /// <summary>The arrival sequence of a placed animal (camera, the pet's appearing, zoom), built with the habitat objects.</summary>
    partial void AnimatePetAcquirement(BuildingReference reference);

    // ---- merging ----

    /// <summary>Runs a habitat's merge sequence on the driver; the habitat keeps the handle while it runs.</summary>
    public Sequence StartMergeSequence(AreaBuilding building) => StartSequence(AnimatedMergeSequence(building));
}
