/*
 * Turns a string path into an AudioClip, using the path as both cache key and recipe selector. Get
 * looks in the cache, lets Make choose a recipe by prefix or exact match, and stores the result;
 * Voice and PrepareAsync go through Get, and GetAsync runs it on a worker thread. Finished clips
 * and running tasks sit in two dictionaries guarded by one lock, which is released while a clip is
 * being made. Nothing has to be prepared first: PrepareAsync only fills the cache ahead of need,
 * and leaves the music out.
 */
using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// Every sound and music loop of the game, synthesized on first use and kept for the process: short
/// sfxr-style effects from tones, sweeps and noise (<see cref="Paths"/>), and the music loops written
/// note by note in <see cref="MusicScores"/> (<see cref="MusicPaths"/>).
/// </summary>
public static class Sounds
{
    /// <summary>
    /// These strings are matched ordinally, so case matters. The names ending in Prefix are not
    /// playable alone: a number or name is appended directly, as in "Sounds/MergeWoosh3" or
    /// "Sounds/Jingle/Rare", and Get gives null for a bare prefix.
    /// </summary>
    public const string Click = "Sounds/Click";
    public const string Coin = "Sounds/Coin";
    public const string Pop = "Sounds/Pop";
    public const string Whoosh = "Sounds/Whoosh";
    public const string MergeWooshPrefix = "Sounds/MergeWoosh";
    public const string MergeSuccess = "Sounds/MergeSuccess";
    public const string Rise = "Sounds/Rise";
    public const string Hiss = "Sounds/Hiss";
    public const string Upgrade = "Sounds/Upgrade";
    public const string JinglePrefix = "Sounds/Jingle/";
    public const string SaucerLoop = "Sounds/SaucerLoop";
    public const string SaucerEnd = "Sounds/SaucerEnd";
    public const string VoicePrefix = "Sounds/Voice/";
    public const string SplashMusic = "Music/Splash";
    public const string ZooMusic = "Music/Zoo";
    public const string MinigameMusic = "Music/Minigame";
    public const string ParadeMusic = "Music/Parade";
    public const string PettingMusic = "Music/Petting";

    /// <summary>
    /// The order matters: a name's index here is the rarity number passed to Jingle, which uses it
    /// to pick the tune, so a new entry also needs a row in tunes.
    /// </summary>
    public static readonly string[] Rarities = ["Common", "Rare", "Legendary"];
    /// <summary>
    /// Only membership counts here, not order. A name added without its own case in MakeVoice gets
    /// the same sound as "Small".
    /// </summary>
    public static readonly string[] Voices = ["Small", "Big", "Bird", "Aquatic", "Primate", "Reptile", "Hopper"];

    /// <summary>The music loops (22.05 kHz mono, tens of seconds each), the title's first: it is wanted first.</summary>
    public static readonly string[] MusicPaths = [SplashMusic, ZooMusic, MinigameMusic, ParadeMusic, PettingMusic];

    /// <summary>Every effect path, in the order a warm-up makes them. The music is made apart (<see cref="GetAsync"/>).</summary>
    public static IEnumerable<string> Paths
    {
        // This list only drives the warm-up. A path that Make knows but this omits still works,
        // and is made when first asked for; a new effect needs its recipe in Make first and then a
        // line here.
        get
        {
            yield return Click; yield return Coin; yield return Pop; yield return Whoosh;
            for (int i = 1; i <= 5; i++) yield return MergeWooshPrefix + i;
            yield return MergeSuccess; yield return Rise; yield return Hiss; yield return Upgrade;
            foreach (var r in Rarities) yield return JinglePrefix + r;
            yield return SaucerLoop; yield return SaucerEnd;
            foreach (var v in Voices) yield return VoicePrefix + v;
        }
    }

    /// <summary>
    /// Read and written only under s_Lock. It holds finished clips and never a null, so a hit can
    /// be returned as it is.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> s_Cache = new(StringComparer.Ordinal);
    private static readonly Lock s_Lock = new();

    /// <summary>
    /// Tasks started by GetAsync, also guarded by s_Lock. Entries stay after they finish; for a
    /// known path the cache then answers first, while an unknown path keeps returning its finished
    /// null task.
    /// </summary>
    private static readonly Dictionary<string, Task<AudioClip?>> s_Making = new(StringComparer.Ordinal);

    /// <summary>
    /// Empties both dictionaries under one lock. If only the cache were cleared, GetAsync would go
    /// on handing out finished tasks that hold the old clips.
    /// </summary>
    internal static void Clear()
    {
        lock (s_Lock)
        {
            s_Cache.Clear();
            s_Making.Clear();
        }
    }

    /// <summary>
    /// The clip of a path, made on a worker thread (once: later calls share the same task). For the music,
    /// which takes a good part of a second a piece: a scene asks for its track and plays it when ready.
    /// </summary>
    public static Task<AudioClip?> GetAsync(string path)
    {
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(path, out var c)) return Task.FromResult<AudioClip?>(c);
            if (s_Making.TryGetValue(path, out var running)) return running;
            // Task.Run only queues the work, so the lock is held briefly; the worker's Get waits
            // for it if it starts at once. Storing the task before the lock is released is what
            // makes a second caller share it.
            var task = Task.Run(() => Get(path));
            s_Making[path] = task;
            return task;
        }
    }

    /// <summary>The clip of a path (made on first use), or null when the path is not a sound of ours.</summary>
    public static AudioClip? Get(string path)
    {
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(path, out var c)) return c;
        }
        // Made outside the lock, so worker threads can make several at once; the first one kept wins.
        var made = Make(path);
        // A miss is not remembered, so each Get of an unknown path runs Make again, which is cheap
        // because no recipe matches.
        if (made == null) return null;
        lock (s_Lock)
        {
            // Another thread may have stored this path meanwhile, for example a direct Get racing
            // a GetAsync, since Get does not look at s_Making. The later copy is dropped so that
            // callers share one instance.
            if (s_Cache.TryGetValue(path, out var c)) return c;
            s_Cache[path] = made;
            return made;
        }
    }

    /// <summary>Makes every sound on worker threads (pure sample work).</summary>
    public static Task PrepareAsync() => Task.Run(() => Parallel.ForEach(Paths, p => Get(p)));

    /// <summary>The voice of a body plan ("Bird", "Big", …).</summary>
    public static AudioClip Voice(string family) => Get(VoicePrefix + family) ?? Get(VoicePrefix + "Small")!;

    /// <summary>
    /// Returns null for an unknown path and does not touch the cache or the lock, so several
    /// threads can run it together. Numbered and named families are tested by prefix first, then
    /// the fixed paths by exact match.
    /// </summary>
    private static AudioClip? Make(string path)
    {
        // Accepts 1 to 5 only. "Sounds/MergeWoosh6" falls through to the switch below and ends as
        // null.
        if (path.StartsWith(MergeWooshPrefix, StringComparison.Ordinal) && int.TryParse(path.AsSpan(MergeWooshPrefix.Length), out int n) && n is >= 1 and <= 5)
            return MergeWoosh(n);
        if (path.StartsWith(JinglePrefix, StringComparison.Ordinal))
            return Array.IndexOf(Rarities, path[JinglePrefix.Length..]) is var r and >= 0 ? Jingle(r) : null;
        // The name is checked against Voices before MakeVoice runs, because MakeVoice has a
        // default case and would otherwise give any misspelt family a sound. Voice relies on this
        // null to fall back to "Small".
        if (path.StartsWith(VoicePrefix, StringComparison.Ordinal))
            return Array.IndexOf(Voices, path[VoicePrefix.Length..]) >= 0 ? MakeVoice(path[VoicePrefix.Length..]) : null;
        return path switch
        {
            Click => Synth.Mix(Click, (Synth.Sweep("c1", 1800, 900, 0.04f, Waveform.Square, 0.18f, Envelope.Pluck), 0, 1), (Synth.Noise("c2", 0.02f, 0.15f, Envelope.Pluck, 3, 0.5f), 0, 1)),
            Coin => Synth.Sequence(Coin, [Synth.Tone("c1", Synth.Note("B5"), 0.07f, Waveform.Square, 0.16f, Envelope.Pluck), Synth.Tone("c2", Synth.Note("E6"), 0.22f, Waveform.Square, 0.16f, new Envelope(0.002f, 0.18f, 0f, 0.04f))]),
            Pop => Synth.Sweep(Pop, 300, 900, 0.09f, Waveform.Sine, 0.45f, new Envelope(0.002f, 0.07f, 0f, 0.02f)),
            Whoosh => Synth.Noise(Whoosh, 0.35f, 0.3f, new Envelope(0.12f, 0.1f, 0.5f, 0.15f), 5, 0.85f),
            MergeSuccess => Arpeggio(MergeSuccess, ["C5", "E5", "G5", "C6", "E6"], 0.07f, 0.5f, Waveform.Triangle, 0.3f),
            Rise => Synth.Sweep(Rise, 180, 720, 0.5f, Waveform.Triangle, 0.3f, new Envelope(0.02f, 0.1f, 0.8f, 0.15f)),
            Hiss => Synth.Noise(Hiss, 0.45f, 0.22f, new Envelope(0.05f, 0.2f, 0.4f, 0.15f), 9, 0.2f),
            Upgrade => Synth.Mix(Upgrade, (Synth.Sweep("u1", Synth.Note("C5"), Synth.Note("G5"), 0.18f, Waveform.Square, 0.14f, new Envelope(0.005f, 0.05f, 0.7f, 0.05f)), 0, 1), (Synth.Tone("u2", Synth.Note("C6"), 0.2f, Waveform.Triangle, 0.25f, Envelope.Pluck), 0.16f, 1)),
            SaucerLoop => SaucerHum(),
            SaucerEnd => Synth.Mix(SaucerEnd, (Synth.Sweep("e1", 520, 140, 0.6f, Waveform.Sine, 0.35f, new Envelope(0.005f, 0.2f, 0.6f, 0.3f)), 0, 1), (Synth.Noise("e2", 0.4f, 0.15f, new Envelope(0.01f, 0.2f, 0.3f, 0.15f), 7, 0.7f), 0, 1), (Synth.Tone("e3", Synth.Note("G5"), 0.3f, Waveform.Triangle, 0.2f, Envelope.Pluck), 0.45f, 1)),
            SplashMusic => MusicScores.Splash(SplashMusic),
            ZooMusic => MusicScores.Zoo(ZooMusic),
            MinigameMusic => MusicScores.Minigame(MinigameMusic),
            ParadeMusic => MusicScores.Parade(ParadeMusic),
            PettingMusic => MusicScores.Petting(PettingMusic),
            _ => null,
        };
    }

    /// <summary>
    /// Lift goes from 1 at n = 1 to 1.72 at n = 5, so the sweep climbs from 220–520 Hz to about
    /// 378–894 Hz.
    /// </summary>
    private static AudioClip MergeWoosh(int n)
    {
        // Five rising whooshes: each a bit higher and brighter, so a merge builds up.
        float lift = 1f + 0.18f * (n - 1);
        return Synth.Mix(MergeWooshPrefix + n,
            (Synth.Noise("n", 0.3f, 0.22f, new Envelope(0.1f, 0.08f, 0.5f, 0.1f), 10 + n, 0.9f - 0.08f * n), 0, 1),
            (Synth.Sweep("s", 220 * lift, 520 * lift, 0.3f, Waveform.Sine, 0.22f, new Envelope(0.05f, 0.1f, 0.6f, 0.1f)), 0, 1));
    }

    /// <summary>
    /// Expects 0 to 2, which Make ensures by passing an index found in Rarities. The rare tune is
    /// in D and gets a D major chord; the other two are in C and share a C major chord.
    /// </summary>
    private static AudioClip Jingle(int rarity)
    {
        string[][] tunes =
        [
            ["C5", "E5", "G5"],
            ["D5", "F#5", "A5", "D6"],
            ["C5", "E5", "G5", "C6", "E6", "G6", "C7"],
        ];
        var name = JinglePrefix + Rarities[rarity];
        var melody = Arpeggio(name + " melody", tunes[rarity], rarity == 2 ? 0.09f : 0.12f, 0.8f, Waveform.Triangle, 0.28f);
        var chord = Chord(name + " chord", rarity == 1 ? ["D4", "F#4", "A4"] : ["C4", "E4", "G4"], 1.1f, Waveform.Sine, 0.12f);
        if (rarity < 2) return Synth.Mix(name, (melody, 0, 1), (chord, 0.1f, 1));
        var sparkle = Arpeggio("sparkle", ["G6", "C7", "E7", "G7"], 0.05f, 0.3f, Waveform.Sine, 0.12f);
        // The seventh melody note starts at 6 × 0.09 = 0.54 s and is held for 0.8 s, so the
        // sparkle at 0.75 s comes in over that last note.
        return Synth.Mix(name, (melody, 0, 1), (chord, 0.2f, 1), (sparkle, 0.75f, 1));
    }

    private static AudioClip SaucerHum()
    {
        // Two detuned tones with a slow wobble; a whole number of wobbles so the loop joins cleanly.
        const float len = 2f;
        // Two seconds' worth of samples, so the length in time stays the same if the sample rate
        // changes.
        int n = (int)(len * Synth.SampleRate);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            // A 2 Hz sine shifted into the range 0 to 1, making four full wobbles in the two
            // seconds. Changing len or this rate must keep that count whole.
            float wob = MathF.Sin(t * MathF.PI * 2f * 2f) * 0.5f + 0.5f;
            float f1 = 110f, f2 = 165f;
            // The wobble moves the second tone's frequency factor between 1 and 1.01 and its level
            // between 0.6 and 1. The three levels add up to at most 0.29, well inside the range of
            // -1 to 1.
            data[i] = 0.16f * MathF.Sin(t * MathF.PI * 2f * f1) + 0.08f * MathF.Sin(t * MathF.PI * 2f * f2 * (1f + 0.01f * wob)) * (0.6f + 0.4f * wob)
                      + 0.05f * MathF.Sin(t * MathF.PI * 2f * (880f + 220f * wob));
        }
        return new AudioClip(SaucerLoop, data);
    }

    /// <summary>
    /// The default case is "Small", the one entry of Voices without a case of its own, as Make lets
    /// no other name through.
    /// </summary>
    private static AudioClip MakeVoice(string family)
    {
        var name = VoicePrefix + family;
        return family switch
        {
            "Bird" => Synth.Sequence(name, [Synth.Sweep("b1", 1800, 2600, 0.08f, Waveform.Sine, 0.3f, Envelope.Pluck), Synth.Sweep("b2", 2000, 2900, 0.1f, Waveform.Sine, 0.3f, Envelope.Pluck)], 0.03f),
            "Big" => Synth.Mix(name, (Synth.Sweep("g1", 160, 110, 0.45f, Waveform.Saw, 0.18f, new Envelope(0.05f, 0.1f, 0.7f, 0.15f)), 0, 1), (Synth.Noise("g2", 0.4f, 0.06f, Envelope.Soft, 4, 0.8f), 0, 1)),
            "Aquatic" => Synth.Sequence(name, [Synth.Sweep("a1", 500, 900, 0.12f, Waveform.Triangle, 0.3f, Envelope.Soft), Synth.Sweep("a2", 900, 600, 0.15f, Waveform.Triangle, 0.3f, Envelope.Soft)]),
            "Primate" => Synth.Sequence(name, [Synth.Sweep("p1", 600, 1100, 0.09f, Waveform.Square, 0.12f, Envelope.Pluck), Synth.Sweep("p2", 650, 1200, 0.09f, Waveform.Square, 0.12f, Envelope.Pluck), Synth.Sweep("p3", 700, 1300, 0.12f, Waveform.Square, 0.12f, Envelope.Pluck)], 0.02f),
            "Reptile" => Synth.Noise(name, 0.35f, 0.2f, new Envelope(0.03f, 0.1f, 0.5f, 0.12f), 21, 0.3f),
            "Hopper" => Synth.Sweep(name, 300, 700, 0.15f, Waveform.Triangle, 0.3f, new Envelope(0.005f, 0.1f, 0.2f, 0.03f)),
            _ => Synth.Sequence(name, [Synth.Sweep("s1", 700, 1000, 0.1f, Waveform.Triangle, 0.3f, Envelope.Soft), Synth.Sweep("s2", 900, 750, 0.12f, Waveform.Triangle, 0.25f, Envelope.Soft)]),
        };
    }

    // ---- music helpers ----

    private static AudioClip Arpeggio(string name, string[] notes, float step, float tail, Waveform wave, float volume)
    {
        var parts = new List<(AudioClip, float, float)>();
        for (int i = 0; i < notes.Length; i++)
        {
            // Each note but the last lasts 2.5 steps, so neighbours overlap: at a step of 0.07 s a
            // note lasts 0.175 s and rings past the start of the next two. The last one takes the
            // tail length instead and fades more slowly.
            bool last = i == notes.Length - 1;
            parts.Add((Synth.Tone(notes[i], Synth.Note(notes[i]), last ? tail : step * 2.5f, wave, volume, new Envelope(0.004f, 0.08f, last ? 0.5f : 0.2f, last ? tail * 0.6f : 0.05f)), i * step, 1f));
        }
        return Synth.Mix(name, parts.ToArray());
    }

    /// <summary>
    /// Every note starts at 0 and is made at the full given volume, so adding notes makes the chord
    /// louder unless volume is lowered to match.
    /// </summary>
    private static AudioClip Chord(string name, string[] notes, float duration, Waveform wave, float volume) =>
        Synth.Mix(name, notes.Select(n => (Synth.Tone(n, Synth.Note(n), duration, wave, volume, Envelope.Soft), 0f, 1f)).ToArray());
}
