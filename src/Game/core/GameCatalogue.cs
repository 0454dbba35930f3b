using System.Runtime.CompilerServices;
using System.Text.Json;
using Menagerie.Engine;

/// <summary>
/// The authored catalogue and configuration read from content: every animal, continent, saucer set,
/// default zoo area and technology, and the game configuration. References between assets are resource
/// paths ("catalogue/continents/AMERICAS") and resolve to the very objects loaded here, also when they
/// form cycles (a continent lists its animals, each animal names its continent). The catalogue is checked
/// once when it is read: a missing reference, a duplicate id or a value out of range fails with a
/// message naming the file, the asset and the field.
/// </summary>
public sealed class GameCatalogue
{
    public const string AnimalsFolder = "catalogue/animals";
    public const string ContinentsFolder = "catalogue/continents";
    public const string GachaFolder = "catalogue/gacha";
    public const string AreasFolder = "catalogue/areas";
    public const string TechnologiesFolder = "catalogue/technologies";

    private static readonly ConditionalWeakTable<ResourceStore, GameCatalogue> s_ByStore = new();

    private GameCatalogue(GameConfig config, Animal[] animals, Continent[] continents, ContinentGacha[] gachas, ZooArea[] areas, ZooTech[] techs)
    {
        Config = config;
        Animals = animals;
        Continents = continents;
        Gachas = gachas;
        Areas = areas;
        Technologies = techs;
    }

    public GameConfig Config { get; }
    /// <summary>Every animal kind in id order.</summary>
    public Animal[] Animals { get; }
    /// <summary>Every continent in <see cref="Continent.ContinentType"/> order.</summary>
    public Continent[] Continents { get; }
    public ContinentGacha[] Gachas { get; }
    /// <summary>Every area asset of the catalogue folder (the configuration lists the default ones in order).</summary>
    public ZooArea[] Areas { get; }
    public ZooTech[] Technologies { get; }

    /// <summary>The catalogue of the current engine context, read and checked on first use.</summary>
    public static GameCatalogue Current
    {
        get
        {
            var store = EngineContext.Current.Resources;
            lock (s_ByStore)
            {
                if (!s_ByStore.TryGetValue(store, out var c))
                {
                    c = Load(store);
                    s_ByStore.Add(store, c);
                }
                return c;
            }
        }
    }

    /// <summary>True when the current context has read its catalogue.</summary>
    public static bool IsLoaded
    {
        get
        {
            lock (s_ByStore) return s_ByStore.TryGetValue(EngineContext.Current.Resources, out _);
        }
    }

    /// <summary>The first animal with that id, in catalogue order; null when none has it.</summary>
    public Animal? GetAnimal(int id)
    {
        foreach (var a in Animals)
            if (a.ID == id) return a;
        return null;
    }

    public Continent? GetContinent(Continent.ContinentType type)
    {
        foreach (var c in Continents)
            if (c.Type == type) return c;
        return null;
    }

    /// <summary>Reads the whole catalogue of a store (two passes: make and register every asset, then fill them) and checks it.</summary>
    public static GameCatalogue Load(ResourceStore store)
    {
        var files = new List<(string path, string file, Asset asset)>();

        List<T> Make<T>(string folder) where T : Asset, new()
        {
            var made = new List<T>();
            var dir = store.ContentFile(folder);
            if (!Directory.Exists(dir)) return made;
            var names = Directory.GetFiles(dir, "*.json");
            Array.Sort(names, StringComparer.Ordinal);
            foreach (var file in names)
            {
                var path = folder + "/" + Path.GetFileNameWithoutExtension(file);
                T asset;
                if (store.IsRegistered(path) && store.Load(path, typeof(T)) is T existing) asset = existing;
                else
                {
                    asset = new T { Name = Path.GetFileNameWithoutExtension(file) };
                    store.Register(path, asset);
                }
                files.Add((path, file, asset));
                made.Add(asset);
            }
            return made;
        }

        var animals = Make<Animal>(AnimalsFolder);
        var continents = Make<Continent>(ContinentsFolder);
        var gachas = Make<ContinentGacha>(GachaFolder);
        var areas = Make<ZooArea>(AreasFolder);
        var techs = Make<ZooTech>(TechnologiesFolder);

        var configFile = store.ContentFile(GameConfig.ResourcePath + ".json");
        if (!File.Exists(configFile)) throw new ContentException($"{configFile}: the game configuration is missing");
        var config = new GameConfig { Name = "GameConfig" };
        store.Register(GameConfig.ResourcePath, config);
        files.Add((GameConfig.ResourcePath, configFile, config));

        foreach (var (_, file, asset) in files) Fill(file, asset);

        foreach (var t in techs)
            foreach (var u in t.Upgrades) u.ZooTech = t;

        // Stable orders, so that of two clashing assets the later file is the one reported.
        var byId = animals.OrderBy(a => a.ID).ToArray();
        var byType = continents.OrderBy(k => k.Type).ToArray();
        var catalogue = new GameCatalogue(config, byId, byType, gachas.ToArray(), areas.ToArray(), techs.ToArray());
        var problems = CatalogueValidator.Check(catalogue, a => FileOf(files, a));
        if (problems.Count > 0)
            throw new ContentException("The game content has errors:\n" + string.Join("\n", problems));
        return catalogue;
    }

    private static string FileOf(List<(string path, string file, Asset asset)> files, Asset a)
    {
        foreach (var f in files)
            if (ReferenceEquals(f.asset, a)) return f.file;
        return a.Name;
    }

    private static void Fill(string file, Asset asset)
    {
        string text = ResourceStore.ReadContentFile(file);
        try { JsonRecord.FromJsonOverwrite(text, asset); }
        catch (JsonException e)
        {
            // The record reader names the field ("field 'continent' of Animal: …").
            throw new ContentException($"{file}: asset '{asset.Name}' ({asset.GetType().Name}): {e.Message}", e);
        }
    }
}
