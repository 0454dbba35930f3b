/// <summary>Queries over the owned areas, habitats, animals and the ark; always areas by index, then slots by index.</summary>
public partial class PlayerData
{
    /// <summary>
    /// The first slot, in area then slot order, that holds this very catalogue animal and is not full;
    /// (-1, -1) when there is none.
    /// </summary>
    public BuildingReference this[Animal animal]
    {
        get
        {
            for (int a = 0; a < areas.Count; a++)
            {
                var list = areas[a].buildings;
                for (int b = 0; b < list.Count; b++)
                {
                    var slot = list[b];
                    if (ReferenceEquals(slot.Animal, animal) && !slot.IsAnimalFull)
                        return new BuildingReference(a, b);
                }
            }
            return new BuildingReference(-1, -1);
        }
    }

    /// <summary>The first configured technology of a type; null when the configuration has none.</summary>
    public ZooTech? this[ZooTech.ZooTechType type]
    {
        get
        {
            var config = GamePlayer.HasInstance && GamePlayer.Instance.configs is { } c ? c : GameCatalogue.Current.Config;
            foreach (var t in config.AllTechs)
                if (t.Type == type) return t;
            return null;
        }
    }

    public IEnumerable<AreaBuilding> AllHabitats
    {
        get
        {
            foreach (var area in areas)
                foreach (var slot in area.buildings)
                    yield return slot;
        }
    }

    public IEnumerable<AreaBuilding> HabitatsWithAnimals
    {
        get
        {
            foreach (var slot in AllHabitats)
                if (slot.Animal != null) yield return slot;
        }
    }

    /// <summary>Unlocked slots without an animal.</summary>
    public IEnumerable<AreaBuilding> HabitatsCanReceiveAnimal
    {
        get
        {
            foreach (var slot in AllHabitats)
                if (slot.IsUnlocked && slot.Animal is null) yield return slot;
        }
    }

    /// <summary>Populated slots whose clean time is used up.</summary>
    public IEnumerable<AreaBuilding> HabitatsDirty
    {
        get
        {
            foreach (var slot in AllHabitats)
                if (slot.Animal is not null && slot.IsDirty) yield return slot;
        }
    }

    /// <summary>Populated slots dirty enough to be cleaned.</summary>
    public IEnumerable<AreaBuilding> HabitatsCanBeCleaned
    {
        get
        {
            foreach (var slot in AllHabitats)
                if (slot.Animal is not null && slot.CanBeCleaned) yield return slot;
        }
    }

    /// <summary>The animal of every populated slot (a kind once per slot that holds it).</summary>
    public IEnumerable<Animal> OwnedAnimals
    {
        get
        {
            foreach (var slot in AllHabitats)
                if (slot.Animal is { } a) yield return a;
        }
    }

    /// <summary>True when no slot holds that catalogue animal.</summary>
    public bool IsNewAnimalAtZoo(Animal animal)
    {
        foreach (var a in OwnedAnimals)
            if (ReferenceEquals(a, animal)) return false;
        return true;
    }

    /// <summary>Distinct animals in the habitats whose continent has that type.</summary>
    public IEnumerable<Animal> UnlockedAnimalsForContinent(Continent.ContinentType type) =>
        OwnedAnimals.Where(a => a.continent is { } c && c.Type == type).Distinct();

    public int UnlockedAnimalsForContinentCount(Continent.ContinentType type) => UnlockedAnimalsForContinent(type).Count();

    /// <summary>Animals in all populated habitats.</summary>
    public int TotalAnimalsInZoo()
    {
        int total = 0;
        foreach (var slot in HabitatsWithAnimals) total += slot.animalAmount;
        return total;
    }

    /// <summary>Animals in the habitats whose animal has the same id.</summary>
    public int AnimalsInHabitats(Animal animal)
    {
        int total = 0;
        foreach (var slot in AllHabitats)
            if (slot.Animal is { } a && a.ID == animal.ID) total += slot.animalAmount;
        return total;
    }

    /// <summary>True when a habitat holds an animal with that id, or the ark has an entry for it.</summary>
    public bool HasUnlockedAnimal(Animal animal)
    {
        foreach (var a in OwnedAnimals)
            if (a.ID == animal.ID) return true;
        foreach (var entry in m_Ark)
            if (entry.ID == animal.ID) return true;
        return false;
    }

    /// <summary>Distinct animal ids of a continent over the habitats and the ark (ark ids through the driver's catalogue).</summary>
    public int AnimalsUnlocked(Continent continent)
    {
        var ids = new HashSet<int>();
        foreach (var a in OwnedAnimals)
            if (ReferenceEquals(a.continent, continent)) ids.Add(a.ID);
        foreach (var entry in m_Ark)
        {
            var a = GamePlayer.HasInstance ? GamePlayer.Instance.GetAnimal(entry.ID) : GameCatalogue.Current.GetAnimal(entry.ID);
            if (a is not null && ReferenceEquals(a.continent, continent)) ids.Add(entry.ID);
        }
        return ids.Count;
    }

    /// <summary>Every count of every ark entry.</summary>
    public int TotalAnimalsInArk()
    {
        int total = 0;
        foreach (var entry in m_Ark) total += entry.TotalAnimals;
        return total;
    }

    public int AnimalArkCount => TotalAnimalsInArk();

    /// <summary>Every count of the ark entries with that animal's id.</summary>
    public int AnimalsInArk(Animal animal)
    {
        int total = 0;
        foreach (var entry in m_Ark)
            if (entry.ID == animal.ID) total += entry.TotalAnimals;
        return total;
    }
}
