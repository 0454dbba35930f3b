using System.Globalization;
using System.Reflection;

namespace Menagerie.Engine;

/// <summary>Where the game keeps its files, what it is, and the application events the host raises.</summary>
public sealed class ApplicationState
{
    private string? _dataPath;

    /// <summary>The data folder (saves, preferences, logs). Created on first use.</summary>
    public string DataPath
    {
        get
        {
            _dataPath ??= DefaultDataPath();
            Directory.CreateDirectory(_dataPath);
            return _dataPath;
        }
        set => _dataPath = Path.GetFullPath(value);
    }

    public string Version { get; set; } = ReadVersion();
    public string ProductName { get; set; } = "Comet Menagerie";
    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }
    public bool IsPlaying { get; internal set; } = true;
    public bool QuitRequested { get; internal set; }
    /// <summary>The OS culture the system language is read from; hosts and tests may replace it.</summary>
    public CultureInfo SystemCulture { get; set; } = CultureInfo.CurrentUICulture;

    /// <summary>The system language as an English language name ("English", "Portuguese", …).</summary>
    public string SystemLanguage => LanguageName(SystemCulture);

    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;
    /// <summary>Raised once when the application quits, before the last frame's objects are torn down.</summary>
    public event Action? Quitting;

    internal void RaiseFocus(bool f) { IsFocused = f; FocusChanged?.Invoke(f); }
    internal void RaisePause(bool p) { IsPaused = p; PauseChanged?.Invoke(p); }
    internal void RaiseQuitting() { Quitting?.Invoke(); }
    internal void RequestQuit() => QuitRequested = true;

    /// <summary>XDG data home on Linux, Application Support on macOS, roaming app data on Windows; MENAGERIE_DATA_DIR overrides.</summary>
    public static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable("MENAGERIE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return PlatformDataPath();
    }

    /// <summary>The platform's own folder for the game's data, where a player's save lives (no override).</summary>
    public static string PlatformDataPath()
    {
        const string folder = "comet-menagerie";
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "CometMenagerie");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "CometMenagerie");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, folder);
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(ApplicationState).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) info = asm.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus > 0 ? info[..plus] : info;
    }

    public static string LanguageName(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && c.Parent != c) c = c.Parent;
        if (c == CultureInfo.InvariantCulture || string.IsNullOrEmpty(c.Name)) return "English";
        var english = c.EnglishName;
        int paren = english.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? english[..paren] : english;
    }
}

/// <summary>The classic static face of <see cref="ApplicationState"/>.</summary>
public static class Application
{
    private static ApplicationState S => EngineContext.Current.App;

    public static string PersistentDataPath => S.DataPath;
    public static string persistentDataPath => S.DataPath;
    public static string Version => S.Version;
    public static string version => S.Version;
    public static string ProductName => S.ProductName;
    public static string SystemLanguage => S.SystemLanguage;
    public static bool IsFocused => S.IsFocused;
    public static bool IsPlaying => S.IsPlaying;
    public static bool isPlaying => S.IsPlaying;
    public static int TargetFrameRate { get; set; } = 60;
    public static int targetFrameRate { get => TargetFrameRate; set => TargetFrameRate = value; }

    /// <summary>Asks the host to quit at the end of this frame; quit callbacks run then.</summary>
    public static void Quit() => S.RequestQuit();

    public static event Action<bool>? FocusChanged { add => S.FocusChanged += value; remove => S.FocusChanged -= value; }
    public static event Action<bool>? PauseChanged { add => S.PauseChanged += value; remove => S.PauseChanged -= value; }
    public static event Action? Quitting { add => S.Quitting += value; remove => S.Quitting -= value; }
}
