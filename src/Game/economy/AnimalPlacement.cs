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

/// <summary>
/// Placing animals: the room check, the queries over the areas and the choice of the habitat a new animal
/// goes to. Plain functions over the player record; the game driver's operations of the same names call them.
/// </summary>
public static class AnimalPlacement
{
    /// <summary>Some unlocked habitat slot is empty.</summary>
    public static bool HasEmptyAreaBuilding(PlayerData data)
    {
        foreach (var area in data.areas)
        foreach (var b in area.buildings)
            if (b.IsUnlocked && b.AnimalAmount == 0) return true;
        return false;
    }

    /// <summary>The first slot still locked, in area then slot order.</summary>
    public static bool HasAreaBuildingToBuy(PlayerData data, out AreaBuilding? areaBuilding)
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
    public static ZooArea? GetNextZooArea(PlayerData data)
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
    public static RoomCheckOutcome CheckRoomFor(PlayerData data, Animal animal, out AreaBuilding? slotToBuy, out ZooArea? areaToBuy)
    {
        slotToBuy = null;
        areaToBuy = null;
        if (FindHabitatOfKindWithRoom(data, animal) is not null || HasEmptyAreaBuilding(data)) return RoomCheckOutcome.Accept;
        if (HasAreaBuildingToBuy(data, out slotToBuy)) return RoomCheckOutcome.HabitatFull;
        var next = GetNextZooArea(data);
        if (next is null || next.UnlockCost.Reborn) return RoomCheckOutcome.NoAreasToExpand;
        areaToBuy = next;
        return RoomCheckOutcome.AreaFull;
    }

    /// <summary>
    /// Where an animal goes: the given habitat, else the first habitat of its kind with room, else the first
    /// empty unlocked slot; counts the rescue and adds the animal. Null (logged) when nothing can take it.
    /// </summary>
    public static BuildingReference? Place(PlayerData data, Animal animal, AreaBuilding? areaBuilding)
    {
        data.RescuedAnimalsRelative++;
        BuildingReference? target = null;
        if (areaBuilding is not null)
        {
            var found = data[areaBuilding];
            if (!found.IsNone) target = found;
        }
        else
        {
            target = FindHabitatOfKindWithRoom(data, animal) ?? FindEmptyUnlockedSlot(data);
        }
        if (target is null)
        {
            Debug.LogError("No building reference found. This should not be triggered");
            return null;
        }
        data[target].AddAnimal(animal);
        return target;
    }

    private static BuildingReference? FindHabitatOfKindWithRoom(PlayerData data, Animal animal)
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

    private static BuildingReference? FindEmptyUnlockedSlot(PlayerData data)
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
}
