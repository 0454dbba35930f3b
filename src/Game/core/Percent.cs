using System.Globalization;

/// <summary>
/// Percentages for the screen: a fraction (0.15 for 15 %) as a whole or one-decimal number, so float
/// arithmetic (0.1f + 0.05f) never shows as "15.000001".
/// </summary>
public static class Percent
{
    /// <summary>The number of percent of <paramref name="fraction"/>, rounded to one decimal ("15", "12.5").</summary>
    public static string Of(double fraction)
    {
        double v = Math.Round(fraction * 100.0, 1, MidpointRounding.AwayFromZero);
        if (v == 0) v = 0; // no "-0"
        return v.ToString("0.#", CultureInfo.InvariantCulture);
    }

    /// <summary>"15%": the fraction as a percentage with its sign.</summary>
    public static string Label(double fraction) => Of(fraction) + "%";
}
