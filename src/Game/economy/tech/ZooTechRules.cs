using Menagerie.Engine;

/// <summary>
/// The rules of the zoo technologies as plain functions over the player record: buying a step with stardust,
/// the habitats the cleaning team and the executives act on, and the piggy bank's periods. The scene
/// components and the pacing tool both call these.
/// </summary>
public static class ZooTechRules
{
    public enum BuyResult
    {
        Bought,
        NotEnoughStardust,
        MaxLevel,
    }

    /// <summary>
    /// Buys the technology's next step: nothing at the maximum level; nothing when its stardust price is more
    /// than the wallet holds; otherwise the price leaves the wallet and the technology goes one level up.
    /// </summary>
    public static BuyResult Buy(PlayerData data, ZooTech tech)
    {
        int level = data.GetZooTechLevel(tech.Type);
        if (level >= tech.MaxLevel) return BuyResult.MaxLevel;
        float cost = tech.Upgrades[level].Cost;
        if (cost > data.Stardust) return BuyResult.NotEnoughStardust;
        data.Stardust = data.Stardust - cost;
        tech.Upgrade(data);
        return BuyResult.Bought;
    }

    /// <summary>The price of the technology's next step; none at the maximum level.</summary>
    public static float? NextCost(PlayerData data, ZooTech tech)
    {
        int level = data.GetZooTechLevel(tech.Type);
        return level < tech.MaxLevel ? tech.Upgrades[level].Cost : null;
    }

    /// <summary>How many habitats one use of a tool acts on: its bonus, truncated, never below 0.</summary>
    public static int ToolCount(float bonus) => bonus > 0f ? (int)bonus : 0;

    /// <summary>
    /// The habitats one use of the cleaning team cleans: the occupied ones, dirtiest first at <paramref name="now"/>,
    /// as many as the bonus allows.
    /// </summary>
    public static List<AreaBuilding> CleaningTeamTargets(PlayerData data, float bonus, DateTime now)
    {
        var occupied = Occupied(data).Select(o => o.habitat).OrderBy(h => h.CleaninessFactorAtTime(now)).ToList();
        return occupied.Take(Math.Min(ToolCount(bonus), occupied.Count)).ToList();
    }

    /// <summary>Cleans the cleaning team's habitats, each a full cleaning free of charge; returns how many.</summary>
    public static int UseCleaningTeam(PlayerData data, float bonus, DateTime now)
    {
        var targets = CleaningTeamTargets(data, bonus, now);
        foreach (var h in targets) h.Maintenance();
        return targets.Count;
    }

    /// <summary>
    /// The habitats one use of the executives collects: the occupied ones, richest first, as many as the bonus
    /// allows, less those among them that hold no coins (the count is not made up from the rest).
    /// </summary>
    public static List<BuildingReference> ExecutivesTargets(PlayerData data, float bonus)
    {
        var richest = Occupied(data).OrderBy(o => o.habitat.coins).Reverse().ToList();
        return richest.Take(Math.Min(ToolCount(bonus), richest.Count))
            .Where(o => o.habitat.coins > 0).Select(o => o.reference).ToList();
    }

    /// <summary>Collects the executives' habitats into the wallet; returns how many were collected.</summary>
    public static int UseExecutives(PlayerData data, float bonus)
    {
        var targets = ExecutivesTargets(data, bonus);
        foreach (var r in targets) data.CollectBuilding(r);
        return targets.Count;
    }

    private static IEnumerable<(BuildingReference reference, AreaBuilding habitat)> Occupied(PlayerData data)
    {
        for (int a = 0; a < data.areas.Count; a++)
        {
            var slots = data.areas[a].buildings;
            for (int b = 0; b < slots.Count; b++)
                if (slots[b].Animal is not null) yield return (new BuildingReference(a, b), slots[b]);
        }
    }

    // ---- piggy bank ----

    /// <summary>
    /// Coins the piggy bank pays per period: the manager factor × (happiness multiplier × ((1 + investment
    /// bonus) × piggy-bank bonus)), in float. The habitats' fixed income doubling does not apply.
    /// </summary>
    public static float PiggyBankAmount(float managerFactor, float happinessMultiplier, float investmentBonus, float piggyBankBonus) =>
        managerFactor * (happinessMultiplier * ((1f + investmentBonus) * piggyBankBonus));

    /// <summary>The piggy bank's amount for a record and configuration, at the given happiness multiplier.</summary>
    public static float PiggyBankAmount(PlayerData data, GameConfig config, float happinessMultiplier) =>
        PiggyBankAmount(EconomyContext.ManagerFactor(data), happinessMultiplier,
            EconomyContext.TechBonus(data, config, ZooTech.ZooTechType.Investment),
            EconomyContext.TechBonus(data, config, ZooTech.ZooTechType.PiggyBank));

    /// <summary>
    /// The periods the piggy bank owes for the time since <paramref name="stamp"/>: whole periods of whole seconds,
    /// never fewer than none, and the stamp moved on by exactly those periods so the part of a period left
    /// over counts towards the next one. A stamp after now (a clock set back) is read as now.
    /// </summary>
    public static (int periods, DateTime stamp, long elapsedSeconds) OfflinePeriods(DateTime stamp, DateTime now, int secondsPerPeriod)
    {
        stamp = StartStamp(stamp, now);
        long elapsed = (long)Math.Floor((now - stamp).TotalSeconds);
        if (secondsPerPeriod <= 0 || elapsed <= 0) return (0, stamp, Math.Max(elapsed, 0));
        long periods = elapsed / secondsPerPeriod;
        int n = periods > int.MaxValue ? int.MaxValue : (int)periods;
        return (n, stamp.AddSeconds((double)n * secondsPerPeriod), elapsed);
    }

    /// <summary>While the game runs: a period is due once more than a whole period has passed since the stamp.</summary>
    public static bool PeriodDue(DateTime stamp, DateTime now, int secondsPerPeriod) =>
        (now - StartStamp(stamp, now)).TotalSeconds > secondsPerPeriod;

    /// <summary>The piggy bank's stamp is a start stamp: one in the future (a clock set back) reads as now.</summary>
    private static DateTime StartStamp(DateTime stamp, DateTime now) => ClockStamps.StartStamp(stamp, now);
}
