using Menagerie.Engine;

/// <summary>The player record's economy operations: accumulation and collection, upgrades, placement counts, the SCF.</summary>
public partial class PlayerData
{
    // ---- accumulation (coins produced over elapsed time) ----

    /// <summary>
    /// Credits the addressed habitat's production up to <paramref name="accumTime"/> into its coins and moves its
    /// accumulation stamp forward; returns the coins added. The elapsed time is walked down the cleanliness tiers
    /// from the one the habitat was in at its last accumulation, so dirt that set in meanwhile is paid at the
    /// dirtier rates. Time that did not fill a whole cycle stays pending.
    /// </summary>
    public double AccumulateCoins(BuildingReference reference, DateTime accumTime) =>
        AccumulateCoins(this[reference], accumTime, EconomyContext.Config);

    internal double AccumulateCoins(AreaBuilding h, DateTime accumTime, GameConfig config)
    {
        if (h.Animal is null) return 0;

        bool managerActive = AssiduousManagerDuration != 0;
        // A manager that ran out since the last save still pays its extra for the part of this habitat's
        // pending time that lay before the manager's end, and only once: the window is measured from the
        // habitat's own stamp, so a later accumulation past the end finds nothing left to pay.
        float managerLeft = MathF.Min(AssiduousManagerLastDuration,
            MathF.Max(0f, (float)(AssiduousManagerActiveUntil - h.LastAccumulatedTime).TotalSeconds));
        float interval = h.GenerationInterval;
        float d = (float)(accumTime - h.LastAccumulatedTime).TotalSeconds;
        // A clock moved backwards gives no negative production: nothing is credited or taken, and the stamp
        // comes back to the credit time (a start stamp never lies ahead), so production resumes at once.
        if (!(d >= 0f))
        {
            h.LastAccumulatedTime = ClockStamps.StartStamp(h.LastAccumulatedTime, accumTime);
            return 0;
        }

        float c = h.MAX_TIME_PROFIT_SECONDS;
        float cleanLeft = h.RemainingTimeClean;
        double generation = h.CoinGeneration;
        float bonusExtra = AssiduousManagerParameters.Bonus - 1f;
        double result = 0;
        var tiers = config.CleanessIncomes;
        int n = tiers.Count;

        int k = n - 1;
        while (k >= 0 && !(cleanLeft > c * tiers[k].MinPercentage)) k--;

        if (k >= 0)
        {
            while (true)
            {
                var tier = tiers[k];
                float span = MathF.Min(cleanLeft, c * tier.MaxPercentage) - c * tier.MinPercentage;
                float used = MathF.Min(d, span);
                float e = tier.IncomingPercentage > 0f ? interval / tier.IncomingPercentage : 0f;
                bool countable = e > 0f;
                int cycles = countable ? (int)(used / e) : 0;
                double add = Math.Floor(generation * cycles);
                if (!managerActive)
                {
                    int extra = countable ? (int)(MathF.Min(used, managerLeft) / e) : 0;
                    add += Math.Floor(generation * extra * bonusExtra);
                    managerLeft -= e * extra;
                }
                d -= e * cycles;
                result += add;
                if (d < e || k == 0) break;
                k--;
            }
        }

        // Fully dirty: the rest of the time at the dirtiest tier's rate.
        float e0 = tiers[0].IncomingPercentage > 0f ? interval / tiers[0].IncomingPercentage : 0f;
        if (d > e0)
        {
            int cycles0 = e0 > 0f ? (int)(d / e0) : 0;
            double tail = Math.Floor(generation * cycles0);
            if (!managerActive && managerLeft > 0f)
                tail += Math.Floor(generation * (e0 > 0f ? (int)(MathF.Min(e0 * cycles0, managerLeft) / e0) : 0) * bonusExtra);
            d -= e0 * cycles0;
            result += tail;
        }

        h.coins += result;
        h.LastAccumulatedTime = accumTime.AddSeconds(-d);
        return result;
    }

    /// <summary>Accumulates and remembers the amount as the habitat's offline coins.</summary>
    public void AccumulateOfflineCoins(BuildingReference reference, DateTime accumTime) =>
        this[reference].OfflineCoins = AccumulateCoins(reference, accumTime);

    public void SetCoinsToAccumulate(BuildingReference reference, double value) => this[reference].Coins = value;

    /// <summary>Moves the habitat's coins into the wallet.</summary>
    public void CollectBuilding(BuildingReference reference)
    {
        double amount = this[reference].Coins;
        if (amount <= 0) return;
        Coins = Coins + amount;
        CoinsCollected += amount;
        CollectedCoinsRelative += amount;
        SetCoinsToAccumulate(reference, 0);
        OnCoinsCollected?.Invoke();
        GameEvents.IfRunning?.RaiseHabitatCollected(reference, amount);
    }

    /// <summary>Pays the habitat's last offline earnings once more.</summary>
    public void DoubleOfflineEarnings(BuildingReference reference)
    {
        var h = this[reference];
        if (h.OfflineCoins > 0) h.Coins = h.Coins + h.OfflineCoins;
    }

    // ---- habitat commands callers reach through the record ----

    /// <summary>One level up for the addressed habitat, then the reference's own upgrade notice.</summary>
    public bool Upgrade(BuildingReference reference, GameConfig configs)
    {
        this[reference].Upgrade();
        reference.RaiseUpgrade();
        return true;
    }

    /// <summary>One more animal in an occupied habitat (the caller checked kind and room).</summary>
    public void AddAnimal(BuildingReference reference) => this[reference].AnimalAmount++;

    // ---- statistics ----

    public int AnimalsMergedInHabitat(int mergeCount) => AnimalsMergedInHabitat(null, mergeCount);

    /// <summary>Animals in habitats at a merge level, of all kinds or of one kind.</summary>
    public int AnimalsMergedInHabitat(Animal? animal, int mergeCount)
    {
        int sum = 0;
        foreach (var area in areas)
        foreach (var b in area.buildings)
        {
            var a = b.Animal;
            if (a is null) continue;
            if ((animal is null || a.ID == animal.ID) && b.MergeCount == mergeCount) sum += b.AnimalAmount;
        }
        return sum;
    }

    public int AnimalsMergeInArk(int mergeCount) => AnimalsMergeInArk(null, mergeCount);

    /// <summary>Animals in the ark at a merge level, of all kinds or of one kind.</summary>
    public int AnimalsMergeInArk(Animal? animal, int mergeCount)
    {
        int sum = 0;
        foreach (var entry in m_Ark)
        {
            if (animal is not null && entry.ID != animal.ID) continue;
            if (mergeCount >= 0 && mergeCount < entry.AnimalCount.Count) sum += entry.AnimalCount[mergeCount];
        }
        return sum;
    }

    // ---- soft-currency factor ----

    /// <summary>
    /// Re-estimates the zoo's hourly income: occupied habitats at their clean rate, every unlocked empty slot
    /// as half an average occupied one, never below <see cref="MinSoftCurrencyFactor"/>.
    /// </summary>
    public void RecalculateSoftCurrencyFactor()
    {
        int occupied = 0, empty = 0;
        double perHour = 0;
        foreach (var area in areas)
        foreach (var b in area.buildings)
        {
            if (b.Animal is not null)
            {
                occupied++;
                perHour += b.CoinGeneration * (3600f / b.GenerationInterval);
            }
            else if (b.IsUnlocked)
            {
                empty++;
            }
        }
        if (occupied == 0)
        {
            Debug.Log(string.Format("No habitats with animals were found. Keeping last SCF: {0}", SoftCurrencyFactor));
        }
        else
        {
            double estimate = perHour;
            if (empty >= 1) estimate += empty * (perHour / occupied * 0.5);
            SoftCurrencyFactor = Math.Floor(Math.Max(estimate, MinSoftCurrencyFactor));
            Debug.Log(string.Format("Recalculated SCF. New factor: {0}", SoftCurrencyFactor));
        }
        OnCalculateSCF?.Invoke();
    }
}
