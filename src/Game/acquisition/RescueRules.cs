using Menagerie.Engine;

/// <summary>
/// The arithmetic of a rescue, shared by the rescue screens and the pacing tool: prices, the forced-video
/// rule, the rarity from a uniform draw and the pick of an animal that is not the previous one.
/// </summary>
public static class RescueRules
{
    /// <summary>
    /// Coin price after <paramref name="rolls"/> coin rolls: the power in single precision, the product in
    /// double, floored to whole coins. The price stays a double like every coin amount, so it keeps growing
    /// past the range of an int.
    /// </summary>
    public static double CoinPrice(GachaLevel g, int rolls) =>
        Math.Floor(g.Cost.Coin * (double)MathF.Pow(g.CoinCostMultiplier, rolls));

    /// <summary>Stardust price after <paramref name="rolls"/> stardust rolls, in single precision, truncated.</summary>
    public static int StardustPrice(GachaLevel g, int rolls) =>
        (int)(g.Cost.Stardust * MathF.Pow(g.StardustCostMultiplier, rolls));

    /// <summary>
    /// Every R-th level-1 coin rescue is offered only for a video (or tickets, stardust): the count is a
    /// positive multiple of R, the saucer is level 1, the last level-1 rescue was paid with coins and a video is ready.
    /// </summary>
    public static bool IsVideoForced(int levelOneCoinRolls, int rollsToForce, int level, GachaLevel.Currency lastLevelOneRoll, bool videoReady) =>
        levelOneCoinRolls > 0 && rollsToForce > 0 && levelOneCoinRolls % rollsToForce == 0 && level == 1
        && lastLevelOneRoll == GachaLevel.Currency.GOLD && videoReady;

    /// <summary>The rarity a uniform value u in [0, 1] draws: common below the common chance, rare below common + rare, else legendary.</summary>
    public static Rarity DrawRarity(GachaLevel g, float u) =>
        u < g.CommomChance ? Rarity.Common : u < g.CommomChance + g.RareChance ? Rarity.Rare : Rarity.Legendary;

    /// <summary>
    /// One animal of the rarity, uniformly, never the previous pick when another is available. When the rarity
    /// has only the previous animal it comes again; when it has none the nearest rarity that has animals is used
    /// (lower first). Null only for a continent without animals.
    /// </summary>
    public static Animal? PickAnimal(Continent continent, Rarity rarity, Animal? previous, Func<int, int> randomBelow)
    {
        var pool = PoolOf(continent, rarity);
        if (pool.Count == 0)
        {
            foreach (var r in FallbackOrder(rarity))
            {
                pool = PoolOf(continent, r);
                if (pool.Count > 0) break;
            }
            if (pool.Count == 0) return null;
        }
        if (previous is not null && pool.Count > 1 && pool.Remove(previous))
            return pool[randomBelow(pool.Count)];
        return pool[randomBelow(pool.Count)];
    }

    private static List<Animal> PoolOf(Continent continent, Rarity rarity)
    {
        var pool = new List<Animal>();
        foreach (var a in continent.animals)
            if (a is not null && a.rarity == rarity) pool.Add(a);
        return pool;
    }

    private static IEnumerable<Rarity> FallbackOrder(Rarity r) => r switch
    {
        Rarity.Common => [Rarity.Rare, Rarity.Legendary],
        Rarity.Rare => [Rarity.Common, Rarity.Legendary],
        _ => [Rarity.Rare, Rarity.Common],
    };

    /// <summary>The scripted animal of rescue number <paramref name="rescues"/> (1-based), or null once the script is over.</summary>
    public static Animal? Scripted(Animal[] firstAnimals, int rescues) =>
        rescues >= 1 && rescues <= firstAnimals.Length ? firstAnimals[rescues - 1] : null;

    /// <summary>
    /// Whether the tutorial's rescue has been paid and its animal never kept: the tutorial is not finished, the
    /// roll history holds a rescue and no animal lives in the zoo. Before its animal arrives the tutorial's rescue
    /// is the only one a player can make, so a restart in between replays that rescue without charging it again.
    /// </summary>
    public static bool TutorialRescuePaid(bool tutorialFinished, int allTimeRescues, bool keptAnimal) =>
        !tutorialFinished && allTimeRescues >= 1 && !keptAnimal;

    /// <summary>Try again is offered once per opening, never on the very first rescue.</summary>
    public static bool OffersTryAgain(bool hasRerolled, int rescues) => !hasRerolled && rescues > 1;
}
