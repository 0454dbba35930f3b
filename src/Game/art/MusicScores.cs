using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// The game's music, written out note by note: each piece is a loop of whole bars with a tune, chords,
/// a bass line and light drums, rendered by <see cref="MusicTrack"/>. Loudness is matched across pieces
/// (the same RMS), so a cross-fade from one to the next keeps the level.
/// </summary>
internal static class MusicScores
{
    /// <summary>The loudness every piece is brought to.</summary>
    public const float Loudness = 0.13f;

    /// <summary>
    /// The title: a light, airy piece in C (80 bpm, 8 bars): a bell tune over a music-box arpeggio and
    /// a soft pad, no drums.
    /// </summary>
    public static AudioClip Splash(string name)
    {
        var t = new MusicTrack(80, 4, 8);
        var chords = t.Chords("Cmaj7 | Am7 | Fmaj7 | G | Cmaj7 | Em7 | Fmaj7 | Gsus4 G");
        var tune = t.Layer();
        t.Play(tune, new Bell(decay: 1.1f, brightness: 0.9f),
            "E5/2 G5/1 B5/1 | C6/3 A5/1 | A5/1.5 G5/.5 F5/1 E5/1 | D5/3 -/1 | E5/2 G5/1 B5/1 | D6/2 B5/1 G5/1 | A5/1 C6/1 E6/1 C6/1 | D6/2 B5/1 G5/1", 0.8f);
        t.Echo(tune, 0.75, 0.35f, 0.45f);
        var box = t.Layer();
        t.Pattern(box, new Bell(decay: 0.45f, brightness: 0.5f), chords, "1/.5 2/.5 3/.5 4/.5 5/.5 4/.5 3/.5 2/.5", 60, 0.45f);
        t.Echo(box, 1.5, 0.25f, 0.3f);
        var pad = t.Layer();
        t.Hold(pad, new Pad(attack: 0.9f, release: 1.2f), chords, 52, 0.5f);
        var bass = t.Layer();
        t.Pattern(bass, new Bass(pluck: 0.2f), chords, "R/2 R5/2", 48, 0.7f);
        return t.Mix(name, Loudness, (tune, 0.55f), (box, 0.3f), (pad, 0.3f), (bass, 0.4f));
    }

    /// <summary>
    /// The zoo: calm and cheerful, in F (96 bpm, 16 bars, 40 s). A bell tune with an echo, a mallet that
    /// joins in quarters and then in eighths, a warm pad, a round bass, a soft kick and a shaker.
    /// </summary>
    public static AudioClip Zoo(string name)
    {
        var t = new MusicTrack(96, 4, 16);
        var chords = t.Chords("F | Dm7 | Bbmaj7 | C | F | Am7 | Bbmaj7 | Csus4 C | Bbmaj7 | C | Am7 | Dm7 | Gm7 | Am7 | Bbmaj7 | C");
        var tune = t.Layer();
        t.Play(tune, new Bell(),
            "A4/1 C5/1 F5/1.5 E5/.5 | D5/1 C5/.5 A4/.5 C5/2 | D5/1 F5/1 A5/1 G5/.5 F5/.5 | G5/3 -/1 | " +
            "A4/1 C5/1 F5/1.5 G5/.5 | A5/1 G5/.5 E5/.5 C5/2 | D5/1 F5/.5 D5/.5 C5/1 Bb4/1 | C5/2 -/1 E5/.5 G5/.5 | " +
            "F5/1.5 D5/.5 F5/1 A5/1 | G5/1.5 E5/.5 C5/2 | E5/1 G5/1 C6/1.5 A5/.5 | A5/2 -/1 F5/.5 G5/.5 | " +
            "Bb5/1.5 A5/.5 G5/1 F5/1 | E5/1.5 F5/.5 G5/1 A5/1 | F5/1 D5/1 Bb4/1 D5/1 | G5/1 E5/1 D5/1 C5/1", 0.8f);
        t.Echo(tune, 0.75, 0.3f, 0.35f);
        var mallet = t.Layer();
        var marimba = new Mallet();
        t.Pattern(mallet, marimba, chords, "1/1 3/1 2/1 3/1", 60, 0.5f, bar => bar is >= 4 and < 8);
        t.Pattern(mallet, marimba, chords, "1/.5 3/.5 2/.5 4/.5 3/.5 2/.5 4/.5 3/.5", 60, 0.45f, bar => bar >= 8);
        var pad = t.Layer();
        t.Hold(pad, new Pad(), chords, 53, 0.5f);
        var bass = t.Layer();
        t.Pattern(bass, new Bass(), chords, "R/1.5 R5/.5 R/1 R8/1", 48, 0.8f);
        var drums = t.Layer();
        t.Drum(drums, new Kick(), "x.......o.......", 0.25, 0.9f);
        t.Drum(drums, new Shaker(), "o.x.o.x.o.x.o.x.", 0.25, 0.35f);
        return t.Mix(name, Loudness, (tune, 0.5f), (mallet, 0.22f), (pad, 0.2f), (bass, 0.42f), (drums, 0.4f));
    }

    /// <summary>
    /// The minigames: brighter and quicker, in C (128 bpm, 16 bars, 30 s). A reedy lead, a bouncing
    /// octave bass, a mallet in the second half, four on the floor with a clap and a shaker.
    /// </summary>
    public static AudioClip Minigame(string name)
    {
        var t = new MusicTrack(128, 4, 16);
        var chords = t.Chords("C | G | Am | F | C | G | F | G | Am | F | C | G | Am | F | Dm7 | G");
        var lead = t.Layer();
        t.Play(lead, new Reed(),
            "C5/.5 E5/.5 G5/.5 E5/.5 C6/1 G5/1 | B4/.5 D5/.5 G5/.5 D5/.5 B5/1 G5/1 | A4/.5 C5/.5 E5/.5 A5/.5 G5/1 E5/1 | F5/1 E5/.5 D5/.5 C5/2 | " +
            "C5/.5 E5/.5 G5/.5 E5/.5 C6/1 D6/1 | B5/1 A5/.5 G5/.5 D5/2 | A5/1 G5/.5 F5/.5 E5/1 F5/1 | G5/3 -/1 | " +
            "E5/1 A5/1 C6/1 B5/.5 A5/.5 | A5/1 G5/.5 F5/.5 C5/2 | E5/.5 F5/.5 G5/1 C6/1 E6/1 | D6/1.5 B5/.5 G5/2 | " +
            "C6/1 B5/.5 A5/.5 E5/1 A5/1 | F5/1 A5/1 C6/1 A5/1 | D6/1 C6/.5 A5/.5 F5/1 D5/1 | G5/1 F5/1 D5/1 B4/1", 0.7f);
        t.Echo(lead, 0.75, 0.2f, 0.2f);
        var mallet = t.Layer();
        t.Pattern(mallet, new Mallet(decay: 0.2f), chords, "1/.5 2/.5 3/.5 2/.5", 64, 0.4f, bar => bar >= 8);
        var pad = t.Layer();
        t.Hold(pad, new Pad(attack: 0.2f, release: 0.5f), chords, 52, 0.4f);
        var bass = t.Layer();
        t.Pattern(bass, new Bass(pluck: 0.5f), chords, "R/.5 R8/.5", 48, 0.75f);
        var drums = t.Layer();
        t.Drum(drums, new Kick(), "x...x...x...x...", 0.25, 0.9f);
        t.Drum(drums, new Snare(), "....x.......x...", 0.25, 0.5f);
        t.Drum(drums, new Shaker(length: 0.025f), "o.x.o.x.o.x.o.xo", 0.25, 0.35f);
        return t.Mix(name, Loudness, (lead, 0.42f), (mallet, 0.2f), (pad, 0.16f), (bass, 0.42f), (drums, 0.45f));
    }

    /// <summary>The parade: a cheerful march in G (112 bpm, 16 bars): a bright bell tune, oom-pah bass and chords, snare and kick.</summary>
    public static AudioClip Parade(string name)
    {
        var t = new MusicTrack(112, 4, 16);
        var chords = t.Chords("G | C | D | G | G | C | D7 | G | Em | C | G | D | Em | C | D | D7");
        var tune = t.Layer();
        t.Play(tune, new Bell(decay: 0.6f, brightness: 1.6f),
            "D5/1 G5/1 G5/.5 A5/.5 B5/1 | C6/1 B5/1 A5/1 G5/1 | F#5/1 A5/1 D5/1 F#5/1 | G5/3 -/1 | " +
            "D5/1 G5/1 G5/.5 A5/.5 B5/1 | E6/1 D6/1 C6/1 E5/1 | D5/1 F#5/1 A5/1 C6/1 | B5/2 G5/2 | " +
            "E5/1 G5/1 B5/1 E6/1 | C6/1.5 B5/.5 A5/1 G5/1 | B5/1 A5/1 G5/1 D5/1 | A5/3 -/1 | " +
            "G5/1 B5/1 E6/1 D6/1 | C6/1 A5/1 E5/1 G5/1 | F#5/1 A5/1 D6/1 C6/1 | A5/1 F#5/1 D5/1 -/1", 0.75f);
        t.Echo(tune, 0.5, 0.2f, 0.25f);
        var stabs = t.Layer();
        var marimba = new Mallet(decay: 0.18f);
        for (int tone = 1; tone <= 3; tone++)
            t.Pattern(stabs, marimba, chords, $"-/1 {tone}/.5 -/.5 -/1 {tone}/.5 -/.5", 60, 0.4f);
        var bass = t.Layer();
        t.Pattern(bass, new Bass(pluck: 0.4f), chords, "R/1 -/1 R5/1 -/1", 48, 0.85f);
        var drums = t.Layer();
        t.Drum(drums, new Kick(), "x.......x.......", 0.25, 0.8f);
        t.Drum(drums, new Snare(), "....x..o....x.oo", 0.25, 0.45f);
        return t.Mix(name, Loudness, (tune, 0.5f), (stabs, 0.22f), (bass, 0.45f), (drums, 0.4f));
    }

    /// <summary>Petting: a slow music-box lullaby in D, three beats to the bar (84 bpm, 16 bars).</summary>
    public static AudioClip Petting(string name)
    {
        var t = new MusicTrack(84, 3, 16);
        var chords = t.Chords("D | Bm | G | A | D | F#m | G | A | Bm | G | D | A | G | A | D | A7");
        var tune = t.Layer();
        t.Play(tune, new Bell(decay: 0.7f, brightness: 0.7f),
            "F#5/1 A5/1 D6/1 | D6/1.5 C#6/.5 B5/1 | B5/2 G5/1 | A5/2 -/1 | F#5/1 A5/1 D6/1 | C#6/1.5 B5/.5 A5/1 | B5/1 D6/1 B5/1 | A5/2 -/1 | " +
            "B5/1 D6/1 F#6/1 | E6/1.5 D6/.5 B5/1 | A5/1 F#5/1 A5/1 | E5/2 -/1 | G5/1 B5/1 D6/1 | C#6/1.5 B5/.5 A5/1 | F#5/1 E5/1 D5/1 | C#5/1 E5/1 A5/1", 0.75f);
        t.Echo(tune, 1.0, 0.3f, 0.35f);
        var box = t.Layer();
        t.Pattern(box, new Mallet(decay: 0.5f), chords, "1/1 2/1 3/1", 57, 0.4f);
        var pad = t.Layer();
        t.Hold(pad, new Pad(attack: 0.8f, release: 1.1f), chords, 50, 0.45f);
        var bass = t.Layer();
        t.Pattern(bass, new Bass(pluck: 0.15f), chords, "R/3", 48, 0.6f);
        return t.Mix(name, Loudness, (tune, 0.55f), (box, 0.25f), (pad, 0.25f), (bass, 0.38f));
    }
}
