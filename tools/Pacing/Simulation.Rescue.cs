using System.Globalization;
using System.Text;
using Menagerie.Engine;

namespace Menagerie.Pacing;

internal sealed partial class Simulation
{
    // ---- rescues ----

    /// <summary>The open continents that can still take whatever a rescue brings, newest first.</summary>
    private List<Continent> OpenWithRoom() =>
        _catalogue.Continents.Where(c => c.IsUnlocked() && HasRoomFor(c)).OrderByDescending(c => (int)c.Type).ToList();

    /// <summary>
    /// Where coins go: the newest continent with room whose first rescue level is paid for now or within half an
    /// hour of income; an older one while the newest is further away than that.
    /// </summary>
    private Continent? CoinTarget()
    {
        var open = OpenWithRoom();
        double within = Math.Max(_data.Coins, IncomePerHour() * 0.5);
        foreach (var c in open)
            if (RescueRules.CoinPrice(c.GetGacha(1), _data.GachaRollCount(c, 1, GachaLevel.Currency.GOLD)) <= within) return c;
        return open.Count > 0 ? open[^1] : null;
    }

    /// <summary>Whatever comes can be kept: an empty slot, or a habitat with room for every kind of the continent.</summary>
    private bool HasRoomFor(Continent c) => _player.HasEmptyAreaBuilding() || c.animals.All(a => !_data[a].IsNone);

    private bool Owned(Animal a) => !_data.HabitatsWithAnimals.All(h => h.Animal != a);

    /// <summary>Chance that a draw on this rescue level brings a kind not yet in the zoo.</summary>
    private double ChanceOfNewKind(Continent c, GachaLevel g)
    {
        double p = 0;
        foreach (var (rarity, chance) in new[] { (Rarity.Common, g.CommomChance), (Rarity.Rare, g.RareChance), (Rarity.Legendary, 1 - g.CommomChance - g.RareChance) })
        {
            var kinds = c.animals.Where(a => a.rarity == rarity).ToList();
            if (kinds.Count == 0) continue;
            p += chance * kinds.Count(a => !Owned(a)) / kinds.Count;
        }
        return p;
    }

    /// <summary>The continent's kinds still count toward opening the one after it.</summary>
    private bool NeededForNextContinent(Continent c) =>
        _catalogue.Continents.Any(n => n.PreviousContinent == c && !n.IsUnlocked());

    private bool TryRescue()
    {
        var open = OpenWithRoom();
        if (open.Count == 0) return false;
        var newest = open[0];
        var continent = CoinTarget() ?? newest;
        var g1 = newest.GetGacha(1);
        bool forced = RescueRules.IsVideoForced(_data.LevelOneCoinRolls(), _config.RollsToForceRewardedVideo, 1, _data.LastRoll(1), true);
        bool missingRare = newest.animals.Any(a => a.rarity != Rarity.Common && !Owned(a));

        // The rescue level and the payment: the coin-priced level that buys the best chance of a new kind per coin,
        // tickets on the better levels of the newest continent while rare kinds are missing there, a video
        // when coins fall short.
        int level = 0;
        var currency = GachaLevel.Currency.NONE;
        double price = 0;
        double bestValue = 0;
        for (int l = forced ? 2 : 1; l <= 3; l++)
        {
            var saucer = continent.GetGacha(l);
            if (saucer.Cost.Coin <= 0) continue;
            double p = RescueRules.CoinPrice(saucer, _data.GachaRollCount(continent, l, GachaLevel.Currency.GOLD));
            if (_data.Coins < p) continue;
            // A new kind is what opens the next continent; a repeat only helps toward a merge.
            double pNew = ChanceOfNewKind(continent, saucer);
            double value = (pNew + (NeededForNextContinent(continent) ? 0.1 : 0.25) * (1 - pNew)) / p;
            if (value > bestValue) (bestValue, level, currency, price) = (value, l, GachaLevel.Currency.GOLD, p);
        }
        var g3 = newest.GetGacha(3);
        var g2 = newest.GetGacha(2);
        bool ticket = true;
        if (missingRare && g3.Cost.Ticket > 0 && _data.Tickets >= g3.Cost.Ticket && newest.animals.Any(a => a.rarity == Rarity.Legendary && !Owned(a)))
            (level, currency) = (3, GachaLevel.Currency.TICKET);
        else if (missingRare && g2.Cost.Ticket > 0 && _data.Tickets >= g2.Cost.Ticket)
            (level, currency) = (2, GachaLevel.Currency.TICKET);
        else if ((currency == GachaLevel.Currency.NONE || continent != newest) && g1.Cost.RewardedVideo && _videosLeft > 0)
            (level, currency) = (1, GachaLevel.Currency.REWARDED_VIDEO);
        // Tickets on the first level when coins fall short (keeping some for the better levels), or to get
        // past the video it asks for every few coin rescues when no video is left to watch.
        else if ((currency == GachaLevel.Currency.NONE || forced && level != 1) && g1.Cost.Ticket > 0
                 && _data.Tickets >= g1.Cost.Ticket + (forced ? 0 : 10))
            (level, currency) = (1, GachaLevel.Currency.TICKET);
        else ticket = false;
        if (currency == GachaLevel.Currency.NONE) return false;
        if (ticket) continent = newest;

        var g = continent.GetGacha(level);
        // The payment and the roll count as the rescue screen takes them; a video pays nothing from the wallet.
        switch (currency)
        {
            case GachaLevel.Currency.GOLD:
                if (!RescueScreenController.TryPay(_data, continent, level, currency, price)) return false;
                _spentRescues += price;
                break;
            case GachaLevel.Currency.TICKET:
                if (!RescueScreenController.TryPay(_data, continent, level, currency, g.Cost.Ticket)) return false;
                _ticketRescues++;
                break;
            case GachaLevel.Currency.REWARDED_VIDEO:
                _data.NewGachaRoll(continent, level, currency);
                _videosLeft--;
                _videos++;
                break;
        }
        _rescues++;
        _nextRescue = _played + RescueSeconds + (currency == GachaLevel.Currency.REWARDED_VIDEO ? VideoSeconds : 0);
        _lastProgress = _played;
        Mark("first rescue");

        var animal = Draw(continent, g);
        // One free try again per rescue, taken when the draw is a kind already owned while new ones remain.
        if (animal is not null && Owned(animal) && continent.animals.Any(a => !Owned(a))
            && RescueRules.OffersTryAgain(false, _data.AllTimeRescues) && RescueRules.Scripted(_script, _data.AllTimeRescues) is null)
        {
            animal = Draw(continent, g);
            _rerolls++;
        }
        if (animal is null) return false;
        bool kept = _player.CheckRoomFor(animal, out _, out _) == RoomCheckOutcome.Accept;
        bool fresh = !Owned(animal);
        if (kept)
        {
            _player.AcquireAnimal(animal, null);
            Progress(DailyMissions.MissionType.Abduct, 1);
            if (animal.rarity == Rarity.Rare) Progress(DailyMissions.MissionType.AbductRare, 1);
            if (animal.rarity == Rarity.Legendary) Progress(DailyMissions.MissionType.AbductLegendary, 1);
        }
        else _released++;
        Log($"rescue {continent.Type} saucer {level} by {currency}{(currency == GachaLevel.Currency.GOLD ? " " + F(price) : "")}: {animal.AssetName} ({animal.rarity}){(fresh ? ", new kind" : "")}{(kept ? "" : ", released")}");
        return true;
    }

    private Animal? Draw(Continent continent, GachaLevel g)
    {
        var rarity = RescueRules.DrawRarity(g, _rng.Range(0f, 1f));
        var animal = RescueRules.Scripted(_script, _data.AllTimeRescues) ?? RescueRules.PickAnimal(continent, rarity, _previous, n => _rng.Range(0, n));
        _previous = animal;
        return animal;
    }
}
