using System.Globalization;
using System.Text;
using Menagerie.Engine;
using nietras.SeparatedValues;

namespace Menagerie.Platform.Localization;

/// <summary>
/// Translated terms by key, read from a CSV table whose first column is the key and whose other columns
/// are languages by English name ("English", "Portuguese", "Spanish"). The first language is the
/// fallback for a term with no text in the current language. A missing term shows as its key and is
/// reported once.
/// </summary>
public static class LocalizationManager
{
    public const string DefaultLanguage = "English";
    /// <summary>Content path of the table.</summary>
    public const string TermsPath = "localization/terms.csv";

    // The table and the language of one host: a second host (a test, a tool) reads its own content and
    // chooses its own language. Code that runs with no host at all (table tools) shares one more state.
    private sealed class State
    {
        public readonly Lock Lock = new();
        public List<string> Languages = new();
        public Dictionary<string, string[]> Terms = new(StringComparer.Ordinal);
        public readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);
        public bool Loaded;
        public int Current;
        public string? Source;
    }

    private static readonly State s_NoHost = new();

    private static State S => EngineContext.HasCurrent ? EngineContext.Host.Get<State>() : s_NoHost;

    private static readonly ScopedEvent<Action> s_OnLocalizeEventEvent = new();
    /// <summary>Raised after the current language changed.</summary>
    public static event Action? OnLocalizeEvent { add => s_OnLocalizeEventEvent.Add(value); remove => s_OnLocalizeEventEvent.Remove(value); }

    /// <summary>The language terms are shown in.</summary>
    public static string CurrentLanguage
    {
        get
        {
            EnsureLoaded();
            return S.Languages.Count > 0 ? S.Languages[S.Current] : DefaultLanguage;
        }
        set => SetLanguage(value);
    }

    /// <summary>Every language of the table, in column order.</summary>
    public static IReadOnlyList<string> GetAllLanguages()
    {
        EnsureLoaded();
        return S.Languages.AsReadOnly();
    }

    public static bool HasLanguage(string language)
    {
        EnsureLoaded();
        return IndexOfLanguage(language) >= 0;
    }

    /// <summary>Makes a language current; false (and nothing changes) when the table does not have it.</summary>
    public static bool SetLanguage(string language)
    {
        EnsureLoaded();
        int i = IndexOfLanguage(language);
        if (i < 0)
        {
            Debug.LogWarning($"Localization: there is no language \"{language}\"");
            return false;
        }
        if (i == S.Current) return true;
        S.Current = i;
        s_OnLocalizeEventEvent.Handlers?.Invoke();
        return true;
    }

    /// <summary>True when the table has the term.</summary>
    public static bool HasTerm(string key)
    {
        EnsureLoaded();
        return S.Terms.ContainsKey(key);
    }

    /// <summary>Every term key of the table.</summary>
    public static IReadOnlyCollection<string> Terms
    {
        get
        {
            EnsureLoaded();
            return S.Terms.Keys;
        }
    }

    /// <summary>True when the table gives the term a text of its own in <paramref name="language"/> (not the first language's fallback).</summary>
    public static bool HasOwnText(string key, string language)
    {
        EnsureLoaded();
        int i = IndexOfLanguage(language);
        return i >= 0 && S.Terms.TryGetValue(key, out var texts) && i < texts.Length && texts[i].Trim().Length > 0;
    }

    /// <summary>The term's text in the current language, or null when the table lacks the term.</summary>
    public static string? TryGetTranslation(string key)
    {
        EnsureLoaded();
        if (!S.Terms.TryGetValue(key, out var texts)) return null;
        var text = S.Current < texts.Length ? texts[S.Current] : "";
        if (text.Length == 0 && texts.Length > 0) text = texts[0];
        return text;
    }

    /// <summary>The term's text in the current language; a missing term shows as its key (reported once).</summary>
    public static string GetTranslation(string key)
    {
        var text = TryGetTranslation(key);
        if (text != null) return text;
        bool first;
        lock (S.Lock) first = S.ReportedMissing.Add(key);
        if (first) Debug.LogWarning($"Localization: missing term \"{key}\"");
        return key;
    }

    /// <summary>The term with named parameters: each "{NAME}" in the text is replaced by its value.</summary>
    public static string GetTranslation(string key, params (string Name, object? Value)[] parameters) =>
        ApplyParameters(GetTranslation(key), parameters);

    /// <summary>The term used as a positional format ("{0}", "{1:0.#}") in the current culture.</summary>
    public static string Format(string key, params object?[] args)
    {
        var text = GetTranslation(key);
        if (args.Length == 0) return text;
        try { return string.Format(CultureInfo.CurrentCulture, text, args); }
        catch (FormatException)
        {
            Debug.LogWarning($"Localization: the term \"{key}\" is not a valid format");
            return text;
        }
    }

    /// <summary>Replaces "{NAME}" with each parameter's value; unknown names are left as they are.</summary>
    public static string ApplyParameters(string text, IReadOnlyList<(string Name, object? Value)> parameters)
    {
        if (parameters.Count == 0 || text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            if (open < 0) { sb.Append(text, i, text.Length - i); break; }
            int close = text.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            var name = text.AsSpan(open + 1, close - open - 1);
            bool replaced = false;
            foreach (var (n, v) in parameters)
            {
                if (!name.SequenceEqual(n)) continue;
                sb.Append(Convert.ToString(v, CultureInfo.CurrentCulture));
                replaced = true;
                break;
            }
            if (!replaced) sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>Reads the table from the current content folder unless a table was loaded already.</summary>
    public static void EnsureLoaded()
    {
        if (S.Loaded) return;
        lock (S.Lock)
        {
            if (S.Loaded) return;
            string? file = null;
            try { file = EngineContext.Current.Resources.ContentFile(TermsPath); }
            catch (InvalidOperationException) { /* no engine context: start empty */ }
            if (file != null && File.Exists(file)) LoadLocked(File.ReadAllText(file), file);
            else
            {
                S.Languages = [DefaultLanguage];
                S.Terms = new(StringComparer.Ordinal);
                S.Source = file;
                S.Loaded = true;
            }
        }
    }

    /// <summary>Loads a table from a file; the message of a bad table names the file and the row.</summary>
    public static void LoadFile(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read ({e.Message})", e);
        }
        lock (S.Lock) LoadLocked(text, file);
    }

    /// <summary>Loads a table from CSV text (tests and tools).</summary>
    public static void LoadText(string csv, string source = "terms.csv")
    {
        lock (S.Lock) LoadLocked(csv, source);
    }

    /// <summary>Forgets the table, the language and the reported terms; the next use reads content again.</summary>
    public static void Reset()
    {
        lock (S.Lock)
        {
            S.Loaded = false;
            S.Languages = new();
            S.Terms = new(StringComparer.Ordinal);
            S.ReportedMissing.Clear();
            S.Current = 0;
            S.Source = null;
        }
    }

    /// <summary>Where the table came from (for messages).</summary>
    public static string? Source => S.Source;

    private static void LoadLocked(string csv, string source)
    {
        var previous = S.Languages.Count > 0 ? S.Languages[S.Current] : null;
        var languages = new List<string>();
        var terms = new Dictionary<string, string[]>(StringComparer.Ordinal);
        using (var reader = Sep.Reader(o => o with { Unescape = true, Sep = new Sep(',') }).FromText(csv))
        {
            var names = reader.Header.ColNames;
            if (names.Count < 2) throw new ContentException($"{source}: the header needs a key column and at least one language");
            for (int c = 1; c < names.Count; c++) languages.Add(names[c].Trim());
            int line = 1;
            foreach (var row in reader)
            {
                line++;
                var key = row[0].ToString().Trim();
                if (key.Length == 0) continue;
                if (terms.ContainsKey(key)) throw new ContentException($"{source}: row {line}: the term \"{key}\" is listed twice");
                var texts = new string[languages.Count];
                for (int c = 0; c < languages.Count; c++)
                    texts[c] = c + 1 < row.ColCount ? row[c + 1].ToString().Replace("\\n", "\n") : "";
                terms[key] = texts;
            }
        }
        S.Languages = languages;
        S.Terms = terms;
        S.Source = source;
        S.Current = 0;
        if (previous != null)
        {
            int i = IndexOfLanguage(previous);
            if (i >= 0) S.Current = i;
        }
        S.Loaded = true;
    }

    private static int IndexOfLanguage(string language)
    {
        for (int i = 0; i < S.Languages.Count; i++)
            if (string.Equals(S.Languages[i], language, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
