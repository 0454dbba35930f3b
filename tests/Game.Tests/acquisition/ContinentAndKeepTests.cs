/*
 * Checks when a continent opens from the kinds housed in the one before it, and where a rescued
 * animal goes when it is kept. Each test builds its own RescueZoo and fills habitats with
 * Zoo.Occupy or the ark before acting. The keep tests then run one rescue in a fixed order:
 * Select, PayTicket, RunRescue, Collect. The draw is fixed through m_FirstAnimals, and where an
 * offer is watched, the static hooks of RescueScreenController are set before Collect so that the
 * test receives it.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Acquisition;

public class ContinentAndKeepTests
{
    [Fact]
    public void AContinentOpensWithEnoughKindsOfThePreviousOneAndIsRecordedOnce()
    {
        using var z = new RescueZoo(unlockCost: 3);
        var a = z.First.animals;
        z.Zoo.Occupy(0, 0, a[0]);
        z.Zoo.Occupy(0, 1, a[1]);
        // A second habitat of a[1] adds no new kind, so two of the three needed kinds are housed
        // and 3 - 2 = 1 remains.
        z.Zoo.Occupy(0, 2, a[1]);
        Assert.True(z.First.IsUnlocked());
        Assert.False(z.Second.IsUnlocked(out int remaining));
        Assert.Equal(1, remaining);
        Assert.Equal(1, z.Second.AnimalsRemainingToUnlock);

        var tile = new GameObject("Tile").AddComponent<GachaContinent>();
        tile.m_Continent = z.Second;
        int unlocked = 0;
        GachaContinent.OnUnlocked += Count;
        try
        {
            z.Host.Step(2);
            z.Zoo.Player.AcquireAnimal(a[2], null);
            // a[2] was the third kind and reached the cost of 3; this fourth kind must not record,
            // announce or log the opening again.
            z.Zoo.Player.AcquireAnimal(a[3], null);
            Assert.Equal([Continent.ContinentType.AFRICA], z.Data.ContinentsUnlocked);
            Assert.Equal(1, unlocked);
            Assert.Equal(1, z.Host.Log.Count(l => l.message.Contains("[Analytics] Continent Unlocked AFRICA", StringComparison.Ordinal)));
            z.Data.UnlockContinent(Continent.ContinentType.AFRICA);
            Assert.Single(z.Data.ContinentsUnlocked);
            Assert.Equal(1, z.Host.Log.Count(l => l.message.Contains("[Analytics] Continent Unlocked", StringComparison.Ordinal)));

            // Once recorded it stays open even with the animals gone.
            foreach (var slot in z.Data.areas[0].buildings) slot.Clear();
            Assert.True(z.Second.IsUnlocked());
        }
        finally { GachaContinent.OnUnlocked -= Count; }
        void Count() => unlocked++;
    }

    [Fact]
    public void AnArkOnlyKindCountsAsOwnedButNotTowardTheNextContinent()
    {
        // With a cost of 1 a single counted kind would open the second continent, so the ark entry
        // alone decides the result.
        using var z = new RescueZoo(unlockCost: 1);
        var kind = z.First.animals[0];
        var entry = new ArkAnimal(kind.ID);
        entry.AddAnimal(1, 0);
        z.Data.Ark.Add(entry);
        Assert.True(z.Data.HasUnlockedAnimal(kind));
        // The save data's count includes the ark and gives 1, while the continent's own count
        // gives 0 and the next one stays shut.
        Assert.Equal(1, z.Data.AnimalsUnlocked(z.First));
        Assert.False(z.Second.IsUnlocked());
        Assert.Equal(0, z.First.AnimalsUnlocked);

        // In the library the ark-only kind is coloured and tappable, a never-owned one dimmed.
        var page = new GameObject("Page");
        // The page stays inactive until its fields are filled; no frame is stepped after
        // SetActive(true), so activation itself must write the icons and the count.
        page.SetActive(false);
        var library = page.AddComponent<ContinentLibrary>();
        library.m_Continent = z.First;
        library.m_AnimalsUnlocked = Menagerie.Engine.UI.UIBuilder.CreateText("Count", page.Transform, "", 20, Color.Black);
        library.m_AnimalsLibrary = z.First.animals.Select((_, i) =>
        {
            var icon = new GameObject("Icon " + i, page.Transform);
            var a = icon.AddComponent<AnimalLibrary>();
            a.m_Icon = Menagerie.Engine.UI.UIBuilder.CreateImage("Image", icon.Transform, new(10, 10), Color.White);
            a.m_Button = icon.AddComponent<Menagerie.Engine.UI.Button>();
            return (AnimalLibrary?)a;
        }).ToArray();
        page.SetActive(true);
        var owned = library.m_AnimalsLibrary[0]!;
        var never = library.m_AnimalsLibrary[1]!;
        Assert.True(owned.IsOwned);
        Assert.Equal(Color.White, owned.m_Icon!.Color);
        Assert.False(never.IsOwned);
        Assert.Equal(never.m_LockedAnimalColor, never.m_Icon!.Color);
        Assert.Equal($"1/{z.First.animals.Length}", library.m_AnimalsUnlocked.Value);
    }

    [Fact]
    public void KeepingAnAnimalWhoseHabitatHasRoomSkipsTheRoomChecks()
    {
        using var z = new RescueZoo(slotsPerArea: [2]);
        var a = z.First.animals;
        z.Zoo.Occupy(0, 0, a[0]).AnimalAmount = 3;
        // Both slots are now taken, so a room check would have something to offer; only the
        // habitat of a[0] can take the animal.
        z.Zoo.Occupy(0, 1, a[1]);
        bool offered = false;
        RescueScreenController.ShowHabitatFull = (_, _, _) => offered = true;
        RescueScreenController.ShowAreaFull = (_, _, _) => offered = true;
        z.Rescue.m_FirstAnimals = [a[0]];
        z.Data.Tickets = 10;
        z.Select(z.First, 1);
        z.Rescue.PayTicket();
        z.RunRescue();
        Assert.Same(a[0], z.Rescue.animal);
        z.Rescue.Collect();
        // Keeping takes m_AcceptDuration, so the clock runs 0.2 s past it before 3 + 1 = 4 is
        // checked.
        z.Host.RunFor(z.Rescue.m_AcceptDuration + 0.2f);
        Assert.False(offered);
        Assert.Equal(4, z.Zoo.Slot(0, 0).AnimalAmount);
        Assert.False(z.Rescue.IsOpen);
    }

    [Fact]
    public void WithEverySlotTakenTheLockedSlotIsOfferedAndBuyingItKeepsTheAnimal()
    {
        using var z = new RescueZoo(slotsPerArea: [2], lockedSlots: 1);
        var a = z.First.animals;
        // The other kind fills the only open slot, so a[0] has neither a habitat to join nor an
        // empty slot.
        z.Zoo.Occupy(0, 0, a[1]);
        AreaBuilding? offered = null;
        Action? bought = null;
        RescueScreenController.ShowHabitatFull = (slot, onBought, _) => { offered = slot; bought = onBought; };
        z.Rescue.m_FirstAnimals = [a[0]];
        z.Data.Tickets = 10;
        z.Select(z.First, 1);
        z.Rescue.PayTicket();
        z.RunRescue();
        z.Rescue.Collect();
        Assert.Same(z.Zoo.Slot(0, 1), offered);
        z.Zoo.Slot(0, 1).UpdateCost(true, new CurrencyCost(100, 0, 0));   // bought
        // The callback resumes the keep, so the slot must already be unlocked when it is called.
        bought!();
        z.Host.RunFor(z.Rescue.m_AcceptDuration + 0.2f);
        Assert.Same(a[0], z.Zoo.Slot(0, 1).Animal);
    }

    [Fact]
    public void WithNoRoomAndNoAreaToOpenTheAnimalIsReleasedAfterTheWarning()
    {
        using var z = new RescueZoo(slotsPerArea: [1]);
        var a = z.First.animals;
        z.Zoo.Occupy(0, 0, a[1]);
        z.Rescue.m_FirstAnimals = [a[0]];
        z.Data.Tickets = 10;
        z.Select(z.First, 1);
        z.Rescue.PayTicket();
        z.RunRescue();
        z.Rescue.Collect();                  // no menu: the warning is logged and closing it releases the animal
        Assert.False(z.Rescue.IsOpen);
        Assert.Same(a[1], z.Zoo.Slot(0, 0).Animal);
        Assert.Equal(1, z.Zoo.Slot(0, 0).AnimalAmount);
        // The paid roll stays counted although the animal was not kept.
        Assert.Equal(1, z.Data.AllTimeRescues);
    }
}
