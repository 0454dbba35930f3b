/*
 * Checks where an acquired animal is placed, what the room check answers before one is acquired,
 * and how merge levels are counted. Each test builds its own EconomyZoo and prepares slots by area
 * and slot index. The placement tests then call the player's AcquireAnimal, where null leaves the
 * choice of slot to the player, and compare the returned BuildingReference with the state of the
 * slots. The merge tests drive habitats directly and read their totals from the player's data.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Economy;

public class PlacementTests
{
    [Fact]
    public void ANewAnimalJoinsTheFirstHabitatOfItsKindWithRoom()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [3]);
        var a = zoo.Animals[0];
        // Five animals fill an unmerged habitat, so the search passes (0, 0), raises the 3 in (0,
        // 1) to 4 and never reaches the empty (0, 2).
        zoo.Occupy(0, 0, a).AnimalAmount = 5;
        zoo.Occupy(0, 1, a).AnimalAmount = 3;
        var placed = zoo.Player.AcquireAnimal(a, null);
        Assert.Equal(new BuildingReference(0, 1), placed);
        Assert.Equal(4, zoo.Slot(0, 1).AnimalAmount);
        Assert.Equal(0, zoo.Slot(0, 2).AnimalAmount);
    }

    [Fact]
    public void TheFirstHabitatInOrderWinsWhateverItsMergeLevel()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [3]);
        var a = zoo.Animals[0];
        var merged = zoo.Occupy(0, 0, a);
        merged.AnimalAmount = 5;
        merged.CompleteMerge();                                   // 1 animal, merge count 1
        zoo.Occupy(0, 1, a).AnimalAmount = 3;
        Assert.Equal(new BuildingReference(0, 0), zoo.Player.AcquireAnimal(a, null));
        // The call above went to the merged habitat because it had room. Filled back to 5 it is
        // passed over, so room decides the choice and the merge count does not.
        merged.AnimalAmount = 5;
        Assert.Equal(new BuildingReference(0, 1), zoo.Player.AcquireAnimal(a, null));
    }

    [Fact]
    public void ANewKindGoesToTheFirstUnlockedEmptySlotNeverALockedOne()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [2, 2]);
        zoo.Occupy(0, 0, zoo.Animals[1]);
        // With (0, 0) held by another kind and (0, 1) locked behind a cost of 100, the search has
        // to leave area 0 and ends at (1, 0).
        zoo.Slot(0, 1).UpdateCost(false, new CurrencyCost(100, 0, 0));
        var placed = zoo.Player.AcquireAnimal(zoo.Animals[0], null);
        Assert.Equal(new BuildingReference(1, 0), placed);
        Assert.Same(zoo.Animals[0], zoo.Slot(1, 0).Animal);
        Assert.Equal(0, zoo.Slot(0, 1).AnimalAmount);
    }

    [Fact]
    public void AGivenHabitatTakesTheAnimal()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [3]);
        // Slots (0, 0) and (0, 1) are empty as well, so the result shows that a given habitat
        // overrides the search for the first empty one.
        var placed = zoo.Player.AcquireAnimal(zoo.Animals[0], zoo.Slot(0, 2));
        Assert.Equal(new BuildingReference(0, 2), placed);
        Assert.Equal(1, zoo.Slot(0, 2).AnimalAmount);
    }

    [Fact]
    public void NoRoomLogsTheErrorAndOnlyCountsTheRescue()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [1]);
        zoo.Occupy(0, 0, zoo.Animals[1]);
        int acquired = 0;
        zoo.Player.OnAnimalAcquired += () => acquired++;
        // The only slot holds another kind. Placement returns null and raises no event, yet the
        // rescue counter still goes up, so the counter alone doesn't prove that an animal was
        // placed.
        Assert.Null(zoo.Player.AcquireAnimal(zoo.Animals[0], null));
        Assert.True(zoo.Host.Logged("No building reference found. This should not be triggered"));
        Assert.Equal(1, zoo.Data.RescuedAnimalsRelative);
        Assert.Equal(0, acquired);
        Assert.Same(zoo.Animals[1], zoo.Slot(0, 0).Animal);
    }

    [Fact]
    public void PlacingCountsAndAnnouncesTheRescue()
    {
        using var zoo = new EconomyZoo();
        int acquired = 0;
        zoo.Player.OnAnimalAcquired += () => acquired++;
        zoo.Player.AcquireAnimal(zoo.Animals[0], null);
        Assert.Equal(1, acquired);
        Assert.Equal(1, zoo.Data.RescuedAnimalsRelative);
    }

    [Fact]
    public void RoomCheckAcceptsAKindWithRoomOrAnEmptySlot()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [2]);
        zoo.Occupy(0, 0, zoo.Animals[0]);
        // Slot (0, 1) is still empty, which is enough for a kind that has no habitat yet.
        Assert.Equal(RoomCheckOutcome.Accept, zoo.Player.CheckRoomFor(zoo.Animals[1], out _, out _));
        zoo.Occupy(0, 1, zoo.Animals[1]);
        // No slot is empty any more; this kind is accepted only because its own habitat in (0, 0)
        // has room left.
        Assert.Equal(RoomCheckOutcome.Accept, zoo.Player.CheckRoomFor(zoo.Animals[0], out _, out _));
    }

    [Fact]
    public void RoomCheckOffersALockedSlotThenTheNextAreaThenWarns()
    {
        // The blocks below run on one zoo, and each removes the offer the previous one relied on,
        // so their order matters.
        using var zoo = new EconomyZoo(slotsPerArea: [2], lockedSlots: 1);
        zoo.Occupy(0, 0, zoo.Animals[0]);
        var stranger = zoo.Animals[1];

        Assert.Equal(RoomCheckOutcome.HabitatFull, zoo.Player.CheckRoomFor(stranger, out var slot, out _));
        Assert.Same(zoo.Slot(0, 1), slot);

        // Unlocking the slot and giving it to a third kind uses up the last place in the area, and
        // no following area exists yet.
        zoo.Slot(0, 1).Unlock();
        zoo.Occupy(0, 1, zoo.Animals[2]);
        Assert.Equal(RoomCheckOutcome.NoAreasToExpand, zoo.Player.CheckRoomFor(stranger, out _, out _));

        var next = NextArea(zoo, reborn: false);
        Assert.Equal(RoomCheckOutcome.AreaFull, zoo.Player.CheckRoomFor(stranger, out _, out var area));
        Assert.Same(next, area);

        // An area that opens by a reborn can't be bought with coins, so it isn't offered and the
        // answer falls back to NoAreasToExpand.
        NextArea(zoo, reborn: true);
        Assert.Equal(RoomCheckOutcome.NoAreasToExpand, zoo.Player.CheckRoomFor(stranger, out _, out _));
    }

    /// <summary>Gives the player's last area a following area for coins, or one that is opened by a reborn.</summary>
    private static ZooArea NextArea(EconomyZoo zoo, bool reborn)
    {
        var cost = reborn ? """{"m_Coin":0,"m_Ticket":0,"m_Stardust":0,"m_Reborn":true}""" : """{"m_Coin":5000,"m_Ticket":0,"m_Stardust":0,"m_Reborn":false}""";
        // The doubled dollar sign makes only double braces insert a value, so the single braces
        // stay plain JSON.
        var next = JsonRecord.FromJson<ZooArea>($$"""{"m_AreaIndex":1,"buildings":[],"m_UnlockCost":{{cost}}}""");
        // The area list holds a resource path and not the object, so the new area has to be
        // registered under the same path that is written into m_NextAreas.
        zoo.Host.Context.Resources.Register("test/areas/next", next);
        JsonRecord.FromJsonOverwrite("""{"m_NextAreas":["test/areas/next"]}""", zoo.Data.areas[^1]);
        return next;
    }

    [Fact]
    public void AMergeAtLevelOneEndsFinal()
    {
        using var zoo = new EconomyZoo();
        var b = zoo.Occupy(0, 0, zoo.Animals[0]);
        b.AnimalAmount = 5;
        // CompleteMerge applies the result at once: 5 animals become 1 at merge count 1. Refilled
        // to 5, the habitat is ready for its second merge.
        b.CompleteMerge();
        b.AnimalAmount = 5;
        Assert.Equal(1, b.MergeCount);
        Assert.True(b.CanMerge);

        int merged = 0;
        b.OnMergeAnimals += () => merged++;
        b.MergeAnimals();
        Assert.False(b.CanMerge);                               // while the sequence runs
        // MergeAnimals only starts the sequence; the new amount and the event arrive once its full
        // time has passed.
        zoo.Host.RunFor(ArrivalSequences.MergeSequenceSeconds);

        Assert.Equal(1, merged);
        Assert.Equal((1, 2), (b.AnimalAmount, b.MergeCount));
        Assert.True(b.ReachedMaxMerge);
        b.AnimalAmount = 5;
        Assert.False(b.CanMerge);
        // At merge count 2 a full habitat stays as it is: the call leaves 5 animals and the count
        // unchanged.
        b.MergeAnimals();
        zoo.Host.Step(3);
        Assert.Equal((5, 2), (b.AnimalAmount, b.MergeCount));
    }

    [Fact]
    public void MergeLevelsAreCountedInHabitatsAndTheArk()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [3]);
        zoo.Occupy(0, 0, zoo.Animals[0]).AnimalAmount = 4;
        var merged = zoo.Occupy(0, 1, zoo.Animals[0]);
        merged.CompleteMerge();
        merged.AnimalAmount = 2;
        zoo.Occupy(0, 2, zoo.Animals[1]).AnimalAmount = 3;
        // Level 0 adds both kinds, 4 + 3 = 7. Asking for one kind gives its 4 at level 0 and the
        // merged habitat's 2 at level 1.
        Assert.Equal(7, zoo.Data.AnimalsMergedInHabitat(0));
        Assert.Equal(4, zoo.Data.AnimalsMergedInHabitat(zoo.Animals[0], 0));
        Assert.Equal(2, zoo.Data.AnimalsMergedInHabitat(zoo.Animals[0], 1));

        var entry = new ArkAnimal(zoo.Animals[0].ID);
        // AddAnimal takes the amount first and the merge level second.
        entry.AddAnimal(3, 0);
        entry.AddAnimal(2, 1);
        entry.AddAnimal(1, 2);
        zoo.Data.Ark.Add(entry);
        var other = new ArkAnimal(zoo.Animals[1].ID);
        other.AddAnimal(4, 0);
        zoo.Data.Ark.Add(other);
        // Level 0 sums both entries, 3 + 4 = 7; levels 1 and 2 come from the first entry alone,
        // and level 3 has no animals and reads 0.
        Assert.Equal([7, 2, 1, 0], Enumerable.Range(0, 4).Select(m => zoo.Data.AnimalsMergeInArk(m)));
        Assert.Equal([3, 2, 1, 0], Enumerable.Range(0, 4).Select(m => zoo.Data.AnimalsMergeInArk(zoo.Animals[0], m)));
    }
}
