using Menagerie.Art;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Art;

public class MusicTests
{
    public static TheoryData<string> Tracks => new(Sounds.MusicPaths);

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EveryTrackIsAModestLoopAtAComfortableLevelWithoutOffset(string path)
    {
        var clip = Sounds.Get(path)!;
        Assert.Equal((MusicTrack.Rate, 1), (clip.Frequency, clip.Channels));
        Assert.InRange(clip.Length, 20f, 60f);
        var d = clip.Data;
        double sum = 0, sq = 0;
        float peak = 0f;
        foreach (var s in d)
        {
            sum += s;
            sq += s * (double)s;
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.InRange(Math.Sqrt(sq / d.Length), 0.1, 0.16);
        Assert.InRange(sum / d.Length, -1e-4, 1e-4);
        // Quiet stretches are fine, a dead one is a fault: every second of the loop is heard.
        int second = clip.Frequency;
        for (int at = 0; at + second <= d.Length; at += second)
        {
            double part = 0;
            for (int i = at; i < at + second; i++) part += d[i] * (double)d[i];
            Assert.True(Math.Sqrt(part / second) > 0.03, $"{path} is nearly silent {at / second} s in");
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EveryTrackJoinsItsEndToItsStartAsAnyTwoNeighbouringSamplesJoin(string path)
    {
        var d = Sounds.Get(path)!.Data;
        int n = d.Length;
        // The steps (first differences) and the bends (second differences) within the loop, and the
        // ones that cross the seam; a click at the seam is a step or a bend the music never makes.
        var steps = new float[n - 1];
        var bends = new float[n - 2];
        for (int i = 1; i < n; i++) steps[i - 1] = MathF.Abs(d[i] - d[i - 1]);
        for (int i = 1; i < n - 1; i++) bends[i - 1] = MathF.Abs(d[i + 1] - 2 * d[i] + d[i - 1]);
        Array.Sort(steps);
        Array.Sort(bends);
        float stepLimit = steps[(int)(steps.Length * 0.99)], bendLimit = bends[(int)(bends.Length * 0.99)];
        Assert.True(MathF.Abs(d[0] - d[n - 1]) <= stepLimit, $"{path}: a step of {d[0] - d[n - 1]} at the seam");
        Assert.True(MathF.Abs(d[0] - 2 * d[n - 1] + d[n - 2]) <= bendLimit, $"{path}: a bend at the seam");
        Assert.True(MathF.Abs(d[1] - 2 * d[0] + d[n - 1]) <= bendLimit, $"{path}: a bend just after the seam");
    }

    [Fact]
    public void TheSameScoreGivesTheSameSamplesEveryTime()
    {
        var zoo = Sounds.Get(Sounds.ZooMusic)!;
        var again = MusicScores.Zoo("again");
        Assert.True(zoo.Data.SequenceEqual(again.Data), "two renderings of the zoo track differ");
        var petting = Sounds.Get(Sounds.PettingMusic)!;
        Assert.True(petting.Data.SequenceEqual(MusicScores.Petting("again").Data), "two renderings of the petting track differ");
    }

    [Fact]
    public async Task TracksAreMadeOnceOnAWorkerAndShared()
    {
        using var f = new ArtFixture();
        var a = Sounds.GetAsync(Sounds.ParadeMusic);
        var b = Sounds.GetAsync(Sounds.ParadeMusic);
        var made = await a;
        Assert.Same(made, await b);
        Assert.Same(made, Sounds.Get(Sounds.ParadeMusic));
        Assert.Same(made, Resources.Load<AudioClip>(Sounds.ParadeMusic));
    }

    [Theory]
    [InlineData("C5/1 D5/1 | E5/4", "bar 1")]                 // a bar short of its beats
    [InlineData("C5/2 D5/3 | E5/4", "bar 1")]                 // a bar with too many
    [InlineData("C5/4", "bars")]                              // too few bars for the loop
    [InlineData("C5/2 X5/2 | E5/4", "not a note")]
    [InlineData("C5 D5/3 | E5/4", "length")]
    public void ALineThatDoesNotFillItsBarsIsRefused(string line, string said)
    {
        var t = new MusicTrack(120, 4, 2);
        var e = Assert.Throws<FormatException>(() => t.Notes(line));
        Assert.Contains(said, e.Message);
    }

    [Theory]
    [InlineData("F", 53, new[] { 53, 57, 60 })]                   // F3 A3 C4
    [InlineData("Bbmaj7", 53, new[] { 53, 57, 58, 62 })]          // F3 A3 Bb3 D4
    [InlineData("Dm7", 60, new[] { 60, 62, 65, 69 })]             // C4 D4 F4 A4
    [InlineData("Csus4", 60, new[] { 60, 65, 67 })]               // C4 F4 G4
    [InlineData("F#m", 57, new[] { 57, 61, 66 })]                 // A3 C#4 F#4
    [InlineData("A7", 57, new[] { 57, 61, 64, 67 })]              // A3 C#4 E4 G4
    public void ChordsAreVoicedCloseAboveTheirLowestNote(string symbol, int low, int[] tones)
    {
        var chord = Chord.Parse(symbol, 0, 4);
        Assert.Equal(tones, chord.Voicing(low));
        Assert.All(chord.Voicing(low), m => Assert.InRange(m, low, low + 11));
    }

    [Theory]
    [InlineData("C/E", 36, 40)]     // a slash chord's bass is the named note: E2
    [InlineData("Am7", 36, 45)]     // else the root: A2
    [InlineData("Bb", 36, 46)]
    public void TheBassIsTheSlashNoteOrTheRoot(string symbol, int low, int bass)
    {
        Assert.Equal(bass, Chord.Parse(symbol, 0, 4).BassIn(low));
    }

    [Fact]
    public void ANoteRingingPastTheEndOfTheLoopGoesOnAtItsStart()
    {
        // A two-bar loop with one long note in the last beat: its tail must be heard at the start.
        var t = new MusicTrack(120, 4, 2);
        var layer = t.Layer();
        t.Play(layer, new Bell(), "-/4 | -/3 A4/1", 1f);
        int lastBeat = t.SampleAt(7);
        // Held half a second, it rings 1.6 s more: 1.6 s into the start, then silence up to the note.
        Assert.All(layer[(int)(1.7f * MusicTrack.Rate)..lastBeat], s => Assert.Equal(0f, s));
        Assert.True(Rms(layer[..(MusicTrack.Rate / 10)]) > 0.05, "the tail did not come round to the start");
        float largestStep = 0f;
        for (int i = 1; i < layer.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(layer[i] - layer[i - 1]));
        Assert.True(MathF.Abs(layer[0] - layer[^1]) <= largestStep, "the note jumps at the seam");
    }

    private static double Rms(ReadOnlySpan<float> span)
    {
        double sq = 0;
        foreach (var s in span) sq += s * (double)s;
        return Math.Sqrt(sq / span.Length);
    }
}
