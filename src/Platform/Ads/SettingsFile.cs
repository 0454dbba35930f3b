using System.Text.Json;
using System.Text.Json.Serialization;
using Menagerie.Engine;

namespace Menagerie.Platform;

/// <summary>
/// Reads a small settings file of a platform stand-in from the data folder. A missing file gives the
/// defaults (and a fresh file is written so the values can be tuned); a damaged one gives the defaults
/// with one warning naming the file, and is left in place for the player to look at.
/// </summary>
internal static class SettingsFile
{
    private static readonly JsonSerializerOptions s_Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static T Load<T>(string dataFolder, string fileName, string what) where T : class, new()
    {
        var path = Path.Combine(dataFolder, fileName);
        if (!File.Exists(path))
        {
            TryWriteDefaults<T>(path);
            return new T();
        }
        try
        {
            var text = File.ReadAllText(path);
            return JsonSerializer.Deserialize<T>(text, s_Options) ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogWarning($"{what} settings file '{path}' is damaged ({e.Message}); using the default settings");
            return new T();
        }
    }

    private static void TryWriteDefaults<T>(string path) where T : class, new()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, JsonSerializer.Serialize(new T(), s_Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only data folder only means the defaults stay in memory.
        }
    }
}
