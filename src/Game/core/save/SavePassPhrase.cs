using System.Text.Json;
using Menagerie.Engine;

/// <summary>
/// The pass phrase the save files are enciphered with. It is a setting, not a constant: the environment
/// variable MENAGERIE_SAVE_PASSPHRASE wins, then the "passPhrase" of "save-settings.json" in the data
/// folder, then the default every earlier save was written with. The value itself is never logged.
/// </summary>
public static class SavePassPhrase
{
    public const string EnvironmentVariable = "MENAGERIE_SAVE_PASSPHRASE";
    public const string SettingsFileName = "save-settings.json";
    internal const string Default = "tulvamip";

    public static string Resolve(string dataFolder)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) return env;
        var file = Path.Combine(dataFolder, SettingsFileName);
        if (!File.Exists(file)) return Default;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("passPhrase", out var p)
                && p.ValueKind == JsonValueKind.String
                && !string.IsNullOrEmpty(p.GetString()))
                return p.GetString()!;
            Debug.LogWarning($"{SettingsFileName} has no usable \"passPhrase\" string; the default pass phrase is used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The message names the file and the problem, never its content.
            Debug.LogWarning($"{SettingsFileName} cannot be read ({e.GetType().Name}); the default pass phrase is used");
        }
        return Default;
    }
}
