/// <summary>
/// Where the game driver gets the player record from and how it saves it. The save system provides the
/// real one; until it is installed, <see cref="TransientPlayerDataSource"/> keeps a fresh record in memory.
/// </summary>
public interface IPlayerDataSource
{
    /// <summary>The record; loaded or created the first time it is asked for.</summary>
    PlayerData Data { get; }

    /// <summary>True when the record was created in this process (no save existed).</summary>
    bool FirstPlay { get; }

    /// <summary>True while the save system is alive (listeners on its record may still be removed).</summary>
    bool IsAvailable { get; }

    /// <summary>Writes the record (the save system refuses saves too close together).</summary>
    void Save();
}

/// <summary>
/// A record kept only in memory: a first-play record with the configured starting wallet and a copy of
/// the first default area. Nothing is written; <see cref="Save"/> does nothing. Used until the save
/// system installs itself as <see cref="GamePlayer.PlayerDataSource"/>.
/// </summary>
public sealed class TransientPlayerDataSource : IPlayerDataSource
{
    private PlayerData? _data;

    public PlayerData Data => _data ??= Create();

    public bool FirstPlay => true;

    public bool IsAvailable => true;

    public void Save() { }

    private static PlayerData Create()
    {
        var config = GameCatalogue.Current.Config;
        var data = new PlayerData();
        data.SeedWallet(config.InitialCurrencies);
        if (config.DefaultZooAreas.Length > 0) data.areas.Add(ZooAreaCopy.Of(config.DefaultZooAreas[0]));
        return data;
    }
}

/// <summary>Copies of the default areas for a player record.</summary>
public static class ZooAreaCopy
{
    /// <summary>
    /// A fresh area with the same saved fields as <paramref name="template"/> (its slots copied, references
    /// to other assets kept) and the template's name.
    /// </summary>
    public static ZooArea Of(ZooArea template)
    {
        var copy = new ZooArea { Name = template.Name };
        Menagerie.Engine.JsonRecord.FromJsonOverwrite(Menagerie.Engine.JsonRecord.ToJson(template), copy);
        return copy;
    }
}
