using Menagerie.Engine;
using Menagerie.Game.Tests.Economy;

namespace Menagerie.Game.Tests.Acquisition;

/// <summary>
/// An economy zoo with two continents of animals (the second opened by kinds of the first), saucers with
/// given tuning and a rescue controller without its interface.
/// </summary>
internal sealed class RescueZoo : IDisposable
{
    public EconomyZoo Zoo { get; }
    public Continent First { get; }
    public Continent Second { get; }
    public RescueScreenController Rescue { get; }
    public bool VideoReady { get; set; } = true;
    public HeadlessHost Host => Zoo.Host;
    public PlayerData Data => Zoo.Data;

    public static GachaLevel Level(double coin = 1000, float coinMultiplier = 1.5f, int ticket = 5, float stardust = 10,
        float stardustMultiplier = 1.2f, bool video = true, float common = 0.7f, float rare = 0.25f, float legendary = 0.05f) =>
        new(new CurrencyRewardedVideoCost(coin, ticket, stardust, video), coinMultiplier, stardustMultiplier, common, rare, legendary);

    /// <param name="rarities">Rarity of each animal of the first continent (the second gets two commons).</param>
    public RescueZoo(int[]? rarities = null, GachaLevel? level1 = null, int unlockCost = 3, int[]? slotsPerArea = null, int lockedSlots = 0)
    {
        rarities ??= [0, 0, 0, 1, 1, 2];
        int count = rarities.Length + 2;
        Zoo = new EconomyZoo(slotsPerArea: slotsPerArea ?? [6], lockedSlots: lockedSlots, animalCount: count,
            animal: i => EconomyZoo.AnimalJson(i, rarity: i <= rarities.Length ? rarities[i - 1] : 0));
        var gacha = Asset.CreateInstance<ContinentGacha>();
        gacha.UpdateValues([level1 ?? Level(), Level(coin: 5000, video: false), Level(coin: 20000, video: false)]);
        First = Asset.CreateInstance<Continent>();
        First.Setup(Continent.ContinentType.AMERICAS, Zoo.Animals.Take(rarities.Length).ToArray(), gacha);
        Second = Asset.CreateInstance<Continent>();
        Second.Setup(Continent.ContinentType.AFRICA, Zoo.Animals.Skip(rarities.Length).ToArray(), gacha, First, unlockCost);
        foreach (var a in First.animals) a.continent = First;
        foreach (var a in Second.animals) a.continent = Second;
        Zoo.Player.m_AllContinents = [First, Second];
        Rescue = new GameObject("Rescue").AddComponent<RescueScreenController>();
        RescueScreenController.VideoReady = () => VideoReady;
        RescueScreenController.ShowHabitatFull = null;
        RescueScreenController.ShowAreaFull = null;
        Host.Step(2);
    }

    /// <summary>Opens the screen on a continent and saucer level.</summary>
    public void Select(Continent c, int level)
    {
        Rescue.OpenRescueScreen();
        Rescue.SelectContinent(c);
        Rescue.SelectUFOLevel(level);
    }

    /// <summary>Runs the rescue animation up to the reveal.</summary>
    public void RunRescue() => Host.RunFor(Rescue.m_CaptureDelay + 0.2f);

    public void Dispose()
    {
        RescueScreenController.VideoReady = () => RewardedAdsButton.IsReady;
        Zoo.Dispose();
    }
}
