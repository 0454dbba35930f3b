/*
 * Carries the window's size and fullscreen flag between runs as JSON: Load returns null when it
 * finds nothing usable, so callers need their own defaults, and Save logs file errors instead of
 * throwing them.
 */
using System.Text.Json;

namespace Menagerie.Engine.Raylib;

/// <summary>The window's remembered size, kept in "window.json" in the data folder.</summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";

    public int Width { get; set; }
    public int Height { get; set; }
    public bool Fullscreen { get; set; }

    public static WindowSettings? Load(string folder)
    {
        try
        {
            var path = Path.Combine(folder, FileName);
            if (!File.Exists(path)) return null;
            var s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path));
            // Both sides must lie within 200 to 16384, ends included, and nothing is clamped: 1280
            // by 199 gives null, as does a file holding just the JSON literal null.
            return s is { Width: >= 200 and <= 16384, Height: >= 200 and <= 16384 } ? s : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes atomically (a temporary file, then a rename), so a crash never leaves half a file.</summary>
    public void Save(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            // Kept beside the target so that the move stays on one volume, where it can be a
            // rename.
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this));
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not save the window size: {e.Message}");
        }
    }
}
