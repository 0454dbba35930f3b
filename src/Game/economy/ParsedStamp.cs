using System.Globalization;

/// <summary>
/// The parsed value of a saved time-stamp string, kept beside it. The string stays the saved form; the value
/// is parsed again only when a different string object is stored in the field (a load, a set), so the
/// per-frame production check reads times without parsing.
/// </summary>
internal struct ParsedStamp
{
    private string? m_Text;
    private DateTime m_Value;
    private bool m_Parsed;

    /// <summary>
    /// The time <paramref name="text"/> names, read exactly with <paramref name="format"/>. False for an empty
    /// string (callers read it as now) and for text that does not parse in the given culture nor in the
    /// invariant one (read as now as well: a stamp written under another culture's separators).
    /// </summary>
    public bool TryGet(string? text, string format, CultureInfo culture, out DateTime value)
    {
        if (string.IsNullOrEmpty(text))
        {
            value = default;
            return false;
        }
        if (!ReferenceEquals(text, m_Text))
        {
            m_Text = text;
            m_Parsed = TryParse(text, format, culture, out m_Value);
            if (!m_Parsed) Menagerie.Engine.Debug.LogWarning($"The time stamp \"{text}\" cannot be read; it reads as now");
        }
        value = m_Value;
        return m_Parsed;
    }

    /// <summary>Formats a time for saving and keeps what reading that text gives (the format's precision).</summary>
    public string Format(DateTime time, string format, CultureInfo culture)
    {
        var text = time.ToString(format, culture);
        m_Text = text;
        m_Parsed = TryParse(text, format, culture, out m_Value);
        return text;
    }

    public static bool TryParse(string text, string format, CultureInfo culture, out DateTime value)
    {
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        bool local = DateTime.TryParseExact(text, format, culture, styles, out var inCulture);
        bool invariant = DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, styles, out var inInvariant);
        if (local && invariant && inCulture != inInvariant)
        {
            // The same digits mean other years in another calendar (Buddhist, Hijri, …): a saved time is
            // close to now, a misread one centuries away.
            var now = Menagerie.Engine.EngineContext.HasCurrent ? Menagerie.Engine.Clock.UtcNow : inInvariant;
            value = (inCulture - now).Duration() < (inInvariant - now).Duration() ? inCulture : inInvariant;
            return true;
        }
        value = local ? inCulture : inInvariant;
        return local || invariant;
    }
}
