/*
 * Turns the command line into an AppOptions record, or into an exit code when there is nothing to
 * run. Build declares the options with their validators and hands back a reader that copies parsed
 * values into the record; Parse runs the parser, deals with errors first and help second, and only
 * then calls that reader. ParseSize serves both the window validator and the reader, so both
 * accept the same sizes. FindCulture stands apart from parsing and resolves a language name or
 * code to a culture.
 */
using System.CommandLine;
using System.Globalization;

namespace Menagerie.App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public string? Language { get; init; }
    /// <summary>
    /// Null when --window was not given; a size that is present has passed the limits in ParseSize.
    /// </summary>
    public (int width, int height)? Window { get; init; }
    public bool Fullscreen { get; init; }
    public string? SmokeDir { get; init; }
    public bool Headless { get; init; }
    public float? Seconds { get; init; }
    public long? Frames { get; init; }
    public string? Scene { get; init; }
    public bool TestMenu { get; init; }
}

/// <summary>The command line: parsing, help, and the exit codes of bad input.</summary>
public static class AppCommandLine
{
    public const int UsageError = 2;

    /// <summary>
    /// The option objects are local to this method, and values are looked up by those same objects,
    /// so the reader is returned as a closure over them. Call it only on a result parsed by the
    /// root returned with it, and only once that result is known to have no errors.
    /// </summary>
    private static RootCommand Build(out Func<ParseResult, AppOptions> read)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Keep saves, preferences and logs in DIR", HelpName = "DIR" };
        var language = new Option<string>("--language") { Description = "The system language the game sees (English, Portuguese, Spanish, or a code such as pt); a first play takes it, later starts keep the language chosen then or in the settings", HelpName = "NAME" };
        var window = new Option<string>("--window") { Description = "Open the window at this size in pixels, e.g. 720x1280", HelpName = "WxH" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
        var smoke = new Option<string>("--smoke") { Description = "Render every scene for about two seconds (or --seconds), write DIR/<scene>.png, and exit", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "Run the game without a window (automation, simulations)" };
        var seconds = new Option<float?>("--seconds") { Description = "Quit after this much game time, as closing the window does (with --smoke: how long each scene runs before its screenshot)", HelpName = "S" };
        var frames = new Option<long?>("--frames") { Description = "Quit after this many frames, as closing the window does", HelpName = "N" };
        var scene = new Option<string>("--scene") { Description = "Start in this scene", HelpName = "NAME" };
        var testMenu = new Option<bool>("--test-menu") { Description = "Development: F9 opens the zoo's test menu (never on the player's own save; use --data-dir)" };

        window.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            // An absent option gives null and passes; only text that ParseSize rejects, such as
            // "720" or "10x10", adds an error.
            if (v != null && ParseSize(v) == null) r.AddError($"--window wants WIDTHxHEIGHT (e.g. 720x1280), not '{v}'");
        });
        // A missing option reads as null, which does not match the "<= 0" pattern, so leaving it
        // out is valid while 0 and negative numbers are errors.
        seconds.Validators.Add(r => { if (Value<float?>(r) is <= 0f) r.AddError("--seconds must be positive"); });
        frames.Validators.Add(r => { if (Value<long?>(r) is <= 0) r.AddError("--frames must be positive"); });

        var root = new RootCommand("Comet Menagerie: an idle zoo in space.")
        {
            dataDir, language, window, fullscreen, smoke, headless, seconds, frames, scene, testMenu,
        };
        read = r => new AppOptions
        {
            DataDir = r.GetValue(dataDir),
            Language = r.GetValue(language),
            Window = r.GetValue(window) is { } w ? ParseSize(w) : null,
            Fullscreen = r.GetValue(fullscreen),
            SmokeDir = r.GetValue(smoke),
            Headless = r.GetValue(headless),
            Seconds = r.GetValue(seconds),
            Frames = r.GetValue(frames),
            Scene = r.GetValue(scene),
            TestMenu = r.GetValue(testMenu),
        };
        return root;
    }

    // A value that did not parse is already reported; the range check has nothing to add then.
    private static T? Value<T>(System.CommandLine.Parsing.OptionResult r)
    {
        // For the nullable types used here the default is null, which the callers' range patterns
        // let through, so a bad number gets one message instead of two.
        try { return r.GetValueOrDefault<T>(); }
        catch (InvalidOperationException) { return default; }
    }

    /// <summary>
    /// Parses the arguments. Returns the options, or null with the exit code to use: 0 after --help,
    /// <see cref="UsageError"/> after an unknown option or a bad value (the help is printed too).
    /// </summary>
    public static AppOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        // A null result always means stop, and exitCode tells why: 0 when help or the version was
        // printed, UsageError when the input was bad.
        var root = Build(out var read);
        var result = root.Parse(args);
        exitCode = 0;
        // Errors are tested before the action because a failed parse also carries an action of its
        // own; in the other order, bad input would leave through the help branch with exit code 0.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine();
            // Parsing a lone --help gets the help text whatever the faulty arguments were, and
            // both writers point at error so that output stays clear of it.
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            exitCode = UsageError;
            return null;
        }
        // No action is set on the root command, so an ordinary run has none here and falls through
        // to the reader.
        if (result.Action != null)
        {
            // --help (and the version option) print and stop.
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        return read(result);
    }

    public static (int width, int height)? ParseSize(string text)
    {
        // Trimming and lowercasing let " 720X1280 " through as (720, 1280); "720" or "1x2x3" fails
        // the two-part check.
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2) return null;
        // NumberStyles.None takes digits only, so signs and inner spaces fail ("720 x 1280",
        // "-720x1280"), and a number too large for an int returns null instead of throwing.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        // Both limits are inclusive: 64 and 16384 are accepted, 63 and 16385 are not.
        if (w < 64 || h < 64 || w > 16384 || h > 16384) return null;
        return (w, h);
    }

    /// <summary>A culture for a language given by English name ("Portuguese") or code ("pt", "pt-BR").</summary>
    public static CultureInfo? FindCulture(string language)
    {
        var name = language.Trim();
        // Blank text matches no culture, so it stops here before either search.
        if (name.Length == 0) return null;
        foreach (var c in CultureInfo.GetCultures(CultureTypes.NeutralCultures))
            if (string.Equals(c.EnglishName, name, StringComparison.OrdinalIgnoreCase) || string.Equals(c.NativeName, name, StringComparison.OrdinalIgnoreCase))
                return c;
        // A code counts only when it names a culture the system knows (ICU makes up cultures for any name).
        foreach (var c in CultureInfo.GetCultures(CultureTypes.AllCultures))
            if (c.Name.Length > 0 && string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase))
                return c;
        // Reached by names of regional cultures too: names are compared with neutral cultures
        // only, so "pt-BR" is found by its code but "Portuguese (Brazil)" is not.
        return null;
    }
}
