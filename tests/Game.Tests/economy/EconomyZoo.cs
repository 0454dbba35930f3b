/*
 * Builds a complete small zoo in memory, so that economy tests can set exact times and amounts.
 * The constructor's order matters: the host comes first, technologies are registered before the
 * configuration that names them by path, and the driver comes last because it takes the
 * configuration, record and animals. Tests then occupy slots, move the fake clock with Advance and
 * read the results from Data, which the driver shares. Disposing the zoo disposes its host.
 */
using Menagerie.Engine;

namespace Menagerie.Game.Tests.Economy;

/// <summary>
/// A small zoo for economy tests: a headless host with its fake clock, a configuration and animals made from
/// JSON with the authored field names, a player record with areas of slots, and the game driver holding them.
/// </summary>
internal sealed class EconomyZoo : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// With the default animal, clean for 100 s, the first 50 s pay in full and the rest at half.
    /// Half pay stretches a 10 s cycle to 20 s, which the expected amounts in the tests rely on.
    /// </summary>
    public const string TwoTiers =
        """[{"m_MinPercentage":0,"m_MaxPercentage":0.5,"m_IncomingPercentage":0.5},{"m_MinPercentage":0.5,"m_MaxPercentage":1,"m_IncomingPercentage":1}]""";

    public const string FlatGain =
        """[{"m_LevelFrom":1,"m_LevelTo":10,"m_Value":1},{"m_LevelFrom":0,"m_LevelTo":0,"m_Value":1}]""";

    /// <summary>
    /// The three values differ, so a result shows which band was applied.
    /// </summary>
    public const string BandedGain =
        """[{"m_LevelFrom":1,"m_LevelTo":10,"m_Value":1.1},{"m_LevelFrom":11,"m_LevelTo":20,"m_Value":1.05},{"m_LevelFrom":0,"m_LevelTo":0,"m_Value":1.02}]""";

    /// <summary>
    /// Only the first entry is zero. The later two carry bonuses of 0.5 and 1, so a habitat that
    /// has merged does not get a flat result from this table.
    /// </summary>
    public const string NoMergeBonus =
        """[{"m_MergedBonus":0,"m_ExtraAnimalBonus":0},{"m_MergedBonus":0.5,"m_ExtraAnimalBonus":0.1},{"m_MergedBonus":1,"m_ExtraAnimalBonus":0.2}]""";

    public const string TwoEntryUpgrade =
        """{"m_Rarity":0,"m_CostPerLevel":[{"m_LevelFrom":1,"m_LevelTo":5,"m_Value":2},{"m_LevelFrom":0,"m_LevelTo":0,"m_Value":1.5}]}""";

    public HeadlessHost Host { get; }
    public GameConfig Config { get; }
    public PlayerData Data { get; }
    public GamePlayer Player { get; }
    public List<Animal> Animals { get; } = new();

    /// <summary>
    /// An omitted argument falls back to a default: one area of three bought slots, three animals,
    /// no technologies and the constant tables above. slotsPerArea gives one size per area, so [2,
    /// 2] makes two areas of two slots.
    /// </summary>
    public EconomyZoo(string? tiers = null, string? gain = null, string? merge = null, string? upgrade = null,
        (ZooTech.ZooTechType type, float value)[]? techs = null, int[]? slotsPerArea = null, int lockedSlots = 0, Func<int, string>? animal = null, int animalCount = 3)
    {
        Host = new HeadlessHost(Start);
        Host.MakeCurrent();
        var techPaths = new List<string>();
        foreach (var (type, value) in techs ?? [])
        {
            // One bought step of each technology; the player holds level 1.
            var tech = JsonRecord.FromJson<ZooTech>($$"""{"m_Type":{{(int)type}},"Upgrades":[{"Cost":1,"Value":{{value.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}]}""");
            // The path is built from the type, so each type should be listed once; a repeated type
            // would register under the same path.
            Host.Context.Resources.Register("test/techs/" + type, tech);
            // The quotes are part of the stored text because the joined paths become a JSON array
            // of strings.
            techPaths.Add("\"test/techs/" + type + "\"");
        }
        Config = MakeConfig(tiers ?? TwoTiers, gain ?? FlatGain, merge ?? NoMergeBonus, upgrade ?? TwoEntryUpgrade, "[" + string.Join(",", techPaths) + "]");
        for (int i = 1; i <= animalCount; i++)
            Animals.Add(MakeAnimal(animal?.Invoke(i) ?? AnimalJson(i)));
        Data = new PlayerData();
        foreach (var (type, _) in techs ?? []) Data.ZooTechs.Add(new ZooTechLevel(type, 1));
        // The manager's time ended an hour before the start, so production is not raised unless a
        // test sets a later end.
        Data.AssiduousManagerActiveUntil = Now.AddHours(-1);
        var sizes = slotsPerArea ?? [3];
        foreach (var size in sizes)
        {
            var area = Asset.CreateInstance<ZooArea>();
            for (int s = 0; s < size; s++)
            {
                var b = new AreaBuilding();
                b.UpdateCost(true, new CurrencyCost(100, 0, 0));
                area.buildings.Add(b);
            }
            Data.areas.Add(area);
        }
        // The last slots of the last area are still for sale.
        var last = Data.areas[^1].buildings;
        // Counts back from the end: with three slots and lockedSlots 2, indexes 2 and 1 are put up
        // for sale. A count above the area's size makes the index negative and throws.
        for (int i = 0; i < lockedSlots; i++) last[last.Count - 1 - i].UpdateCost(false, new CurrencyCost(100, 0, 0));
        Player = InstallDriver(Config, Data, Animals);
    }

    /// <summary>
    /// Reads the fake clock on each call, so a test that needs the starting time must keep it
    /// before calling Advance.
    /// </summary>
    public DateTime Now => Host.Clock.GetUtcNow().UtcDateTime;

    public AreaBuilding Slot(int area, int building) => Data[area, building];

    public void Advance(double seconds) => Host.Clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>An occupied habitat whose stamps are set to given times.</summary>
    public AreaBuilding Occupy(int area, int building, Animal a, DateTime? lastMaintenance = null, DateTime? lastAccumulated = null)
    {
        var b = Slot(area, building);
        b.AddAnimal(a);
        // Set after AddAnimal, so the given times replace any that it wrote. A null argument
        // leaves the slot's own stamp alone.
        if (lastMaintenance is { } m) b.LastMaintenance = m;
        if (lastAccumulated is { } t) b.LastAccumulatedTime = t;
        return b;
    }

    /// <summary>
    /// The dirty range has equal ends, which fixes the clean time at exactly 100 s. Fractions are
    /// written with the invariant culture, since a decimal comma such as 1,5 would break the JSON.
    /// </summary>
    public static string AnimalJson(int id, int baseCoins = 10, float interval = 10f, string dirty = """[{"m_Min":100,"m_Max":100}]""",
        int rarity = 0, float cleanCost = 1.5f) =>
        $$"""{"m_ID":{{id}},"rarity":{{rarity}},"m_BaseCoinGeneration":{{baseCoins}},"m_DirtyTime":{{dirty}},"m_DirtyCleanCost":{{cleanCost.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"m_GenerationInterval":{{interval.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"m_PettingSystemBonus":1,"m_PettingSystemBonusDuration":60}""";

    public static Animal MakeAnimal(string json)
    {
        var a = JsonRecord.FromJson<Animal>(json);
        ((Asset)a).Name = "animal";
        // Every animal gets the same name, so the id in its JSON is what tells them apart.
        return a;
    }

    public static GameConfig MakeConfig(string tiers, string gain, string merge, string upgrade, string techs = "[]")
    {
        // The arguments are pasted in as raw JSON, so each must be a valid value by itself. The
        // one upgrade entry fills all three places, m_Rarity included.
        var json = $$"""
            {
              "m_CurrencyGainPerLevel": {{gain}},
              "m_HabitatUpgradeCostPerLevel": [{{upgrade}}, {{upgrade}}, {{upgrade}}],
              "m_MinDirtyPercentToClean": 0.5,
              "m_CleanessIncomes": {{tiers}},
              "m_MergeInfo": {{merge}},
              "m_AllTechs": {{techs}}
            }
            """;
        var config = JsonRecord.FromJson<GameConfig>(json);
        config.Name = "GameConfig";
        return config;
    }

    /// <summary>A saved record handed to the driver as it is; nothing is written.</summary>
    private sealed class FixedSource(PlayerData data) : IPlayerDataSource
    {
        /// <summary>
        /// Hands out the same instance each time, so a change made through the driver is visible in
        /// the test's Data and the other way round.
        /// </summary>
        public PlayerData Data => data;
        public bool FirstPlay => false;
        public bool IsAvailable => true;
        public void Save() { }
    }

    /// <summary>The game driver of the zoo scene, holding this record, configuration and catalogue.</summary>
    private static GamePlayer InstallDriver(GameConfig config, PlayerData data, List<Animal> animals)
    {
        // The source is static, so each new zoo replaces the one before. It is set before the
        // component is added, so it is already in place for whatever the component runs on
        // creation.
        GamePlayer.PlayerDataSource = new FixedSource(data);
        var player = new GameObject("GamePlayer").AddComponent<GamePlayer>();
        player.configs = config;
        player.m_AllAnimals = animals.ToArray();
        return player;
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
