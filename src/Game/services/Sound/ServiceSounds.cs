/*
 * Builds short audio clips in code from tones, sweeps and noise, and hands them out as two lists.
 * The first read of a list runs its maker and stores the result on ServiceStatics.Current, and
 * later reads return that same list. The class holds no mutable state itself, and the two lists
 * are built independently, in whichever order they are first read.
 */
using Menagerie.Engine;

/// <summary>
/// A small synthesized set of effects (click, coin, pop, whoosh, success, fail) and voice syllables, so
/// that every call site is audible until the authored sounds replace them. Made once per context.
/// </summary>
public static class ServiceSounds
{
    public const string Click = "click";
    public const string Coin = "coin";
    public const string Pop = "pop";
    public const string Whoosh = "whoosh";
    public const string Success = "success";
    public const string Fail = "fail";

    /// <summary>The six effects in the order click, coin, pop, whoosh, success, fail.</summary>
    public static IReadOnlyList<AudioClip> Effects
    {
        get
        {
            var s = ServiceStatics.Current;
            // The maker runs only while the stored list is null, so callers share one list and its
            // clips.
            return s.DefaultClips ??= MakeEffects();
        }
    }

    /// <summary>Short syllables for the tutorial character's voice.</summary>
    public static IReadOnlyList<AudioClip> Voices
    {
        get
        {
            var s = ServiceStatics.Current;
            return s.DefaultVoices ??= MakeVoices();
        }
    }

    private static List<AudioClip> MakeEffects()
    {
        var click = Synth.Tone(Click, 1400f, 0.035f, Waveform.Triangle, 0.35f, Envelope.Pluck);
        var coin = Synth.Sequence(Coin, new[]
        {
            Synth.Tone("coin-a", Synth.Note("B5"), 0.07f, Waveform.Square, 0.18f, Envelope.Pluck),
            Synth.Tone("coin-b", Synth.Note("E6"), 0.22f, Waveform.Square, 0.18f, new Envelope(0.002f, 0.18f, 0f, 0.05f)),
        });
        var pop = Synth.Sweep(Pop, 300f, 900f, 0.08f, Waveform.Sine, 0.45f, Envelope.Pluck);
        var whoosh = Synth.Noise(Whoosh, 0.35f, 0.25f, new Envelope(0.12f, 0.1f, 0.5f, 0.15f), seed: 7, smoothing: 0.85f);
        // Climbs C5, E5, G5, C6; the last note lasts 0.3 against 0.1 for the others, so the phrase
        // ends on a held note.
        var success = Synth.Sequence(Success, new[]
        {
            Synth.Tone("s1", Synth.Note("C5"), 0.1f, Waveform.Triangle, 0.35f, Envelope.Pluck),
            Synth.Tone("s2", Synth.Note("E5"), 0.1f, Waveform.Triangle, 0.35f, Envelope.Pluck),
            Synth.Tone("s3", Synth.Note("G5"), 0.1f, Waveform.Triangle, 0.35f, Envelope.Pluck),
            Synth.Tone("s4", Synth.Note("C6"), 0.3f, Waveform.Triangle, 0.35f, new Envelope(0.005f, 0.25f, 0f, 0.05f)),
        });
        var fail = Synth.Sequence(Fail, new[]
        {
            Synth.Tone("f1", Synth.Note("E4"), 0.16f, Waveform.Saw, 0.2f, Envelope.Pluck),
            Synth.Sweep("f2", Synth.Note("C4"), Synth.Note("A3"), 0.35f, Waveform.Saw, 0.2f, new Envelope(0.005f, 0.3f, 0f, 0.05f)),
        });
        // Positions follow the order documented on Effects: inserting a clip before coin would
        // move it from index 1.
        return new List<AudioClip> { click, coin, pop, whoosh, success, fail };
    }

    private static List<AudioClip> MakeVoices()
    {
        string[] notes = ["A4", "C5", "D5", "E5", "G5", "B4"];
        var list = new List<AudioClip>();
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Note(notes[i]);
            // Even indexes glide up 12% and odd ones down 10%, so neighbouring syllables differ in
            // direction: "voice-0" starts at A4, 440 Hz, and ends near 493 Hz.
            list.Add(Synth.Sweep("voice-" + i, f, f * (i % 2 == 0 ? 1.12f : 0.9f), 0.12f, Waveform.Triangle, 0.3f, new Envelope(0.01f, 0.05f, 0.6f, 0.04f)));
        }
        return list;
    }
}
