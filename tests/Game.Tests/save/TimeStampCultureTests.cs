/*
 * Checks that the time stamps kept in a save do not depend on the device's culture, and that
 * stamps in older, culture-bound forms still read. AreaBuilding exposes the stamp twice, as the
 * text lastAccumulatedTime and as the DateTime LastAccumulatedTime; the tests set one and read the
 * other. Each test may change the thread's culture, which Dispose restores.
 */
using System.Globalization;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Save;

public sealed class TimeStampCultureTests : IDisposable
{
    private readonly CultureInfo _saved = CultureInfo.CurrentCulture;
    public void Dispose() => CultureInfo.CurrentCulture = _saved;

    /// <summary>
    /// The milliseconds are not zero, so a format that dropped them would fail the round trip.
    /// </summary>
    private static readonly DateTime When = new(2026, 6, 1, 12, 34, 56, 789, DateTimeKind.Utc);

    [Theory]
    [InlineData("de-DE")]   // '.' between date parts
    [InlineData("fi-FI")]   // '.' between time parts too
    [InlineData("ar-SA")]   // another calendar
    [InlineData("th-TH")]   // Buddhist years
    [InlineData("en-US")]
    public void A_precise_stamp_is_written_the_same_everywhere_and_reads_back(string culture)
    {
        using var host = new HeadlessHost();
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        var slot = new AreaBuilding { LastAccumulatedTime = When };
        Assert.Equal("2026/06/01 12:34:56.789", slot.lastAccumulatedTime);
        Assert.Equal("2026/06/01 12:34:56.789", PlayerData.WritePreciseTimeStamp(When));

        // Reads from a literal rather than from the text just written, so writing and reading
        // cannot be wrong in the same way and still agree.
        var reread = new AreaBuilding { lastAccumulatedTime = "2026/06/01 12:34:56.789" };
        Assert.Equal(When, reread.LastAccumulatedTime);
        Assert.Equal(When, PlayerData.ReadPreciseTimeStamp("2026/06/01 12:34:56.789"));
    }

    [Fact]
    public void A_stamp_written_under_the_current_culture_still_reads()
    {
        using var host = new HeadlessHost();
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        // In a .NET date format "/" stands for the culture's own separator, which is why German
        // text has dots here.
        var old = new AreaBuilding { lastAccumulatedTime = "2026.06.01 12:34:56.789" }; // an earlier save on this device
        Assert.Equal(When, old.LastAccumulatedTime);
    }

    [Fact]
    public void A_stamp_written_in_buddhist_years_by_an_earlier_save_still_reads()
    {
        // The Buddhist year is 543 ahead, so 2569 means 2026. The host's clock starts on the day
        // after the stamp.
        using var host = new HeadlessHost(start: new DateTimeOffset(2026, 6, 2, 0, 0, 0, TimeSpan.Zero));
        CultureInfo.CurrentCulture = new CultureInfo("th-TH");
        var old = new AreaBuilding { lastAccumulatedTime = "2569/06/01 12:34:56.789" };
        Assert.Equal(When, old.LastAccumulatedTime);
    }

    [Fact]
    public void A_stamp_that_does_not_parse_reads_as_now_with_a_warning()
    {
        using var host = new HeadlessHost();
        var slot = new AreaBuilding { lastAccumulatedTime = "01-06-2026 noon" };
        // The result comes from the host's clock, not the machine's; a second of tolerance allows
        // for time passing between the two reads.
        Assert.Equal(host.Clock.GetUtcNow().UtcDateTime, slot.LastAccumulatedTime, TimeSpan.FromSeconds(1));
        Assert.True(host.Logged(LogType.Warning, "01-06-2026 noon"));
    }
}
