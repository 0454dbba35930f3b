using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// A loop of music being written: a fixed number of bars at a tempo, rendered note by note into layers
/// (one per part) that are mixed into one mono clip at <see cref="Rate"/>. Everything is written into the
/// loop as into a ring: a note that rings past the end goes on at the start, and the echo runs
/// round the ring until it settles, so the last sample leads into the first as any two neighbours do
/// and the clip loops without a seam. Nothing is random: noise comes from generators seeded per hit, so the
/// same score always gives the same samples.
/// </summary>
internal sealed class MusicTrack
{
    /// <summary>Samples per second: half the effects' rate, plenty for soft music and half the memory.</summary>
    public const int Rate = 22050;

    private readonly double _samplesPerBeat;

    public MusicTrack(double bpm, int beatsPerBar, int bars)
    {
        if (bpm <= 0 || beatsPerBar <= 0 || bars <= 0) throw new ArgumentOutOfRangeException(nameof(bpm), "a track needs a tempo, a metre and bars");
        Bpm = bpm;
        BeatsPerBar = beatsPerBar;
        Bars = bars;
        _samplesPerBeat = Rate * 60.0 / bpm;
        Length = (int)Math.Round(Beats * _samplesPerBeat);
    }

    public double Bpm { get; }
    public int BeatsPerBar { get; }
    public int Bars { get; }
    public int Beats => BeatsPerBar * Bars;
    /// <summary>Samples in one pass of the loop.</summary>
    public int Length { get; }

    public float[] Layer() => new float[Length];

    public int SampleAt(double beat) => (int)Math.Round(beat * _samplesPerBeat);

    public double SecondsOf(double beats) => beats * 60.0 / Bpm;

    // ---- notation ----

    /// <summary>
    /// Reads a line of notes, bars split by "|", each note "C5/1" (name, then beats; ".5" for half a
    /// beat) or a rest "-/2". Every bar must fill the metre and the line must fill the loop.
    /// </summary>
    public List<(double beat, double beats, int midi)> Notes(string line)
    {
        var notes = new List<(double, double, int)>();
        var bars = line.Split('|');
        if (bars.Length != Bars) throw new FormatException($"the line has {bars.Length} bars, the loop {Bars}");
        for (int b = 0; b < bars.Length; b++)
        {
            double at = b * BeatsPerBar, filled = 0;
            foreach (var token in bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (name, beats) = Duration(token);
                if (name != "-") notes.Add((at + filled, beats, Midi(name)));
                filled += beats;
            }
            if (Math.Abs(filled - BeatsPerBar) > 1e-9) throw new FormatException($"bar {b + 1} of \"{line}\" holds {filled} beats, not {BeatsPerBar}");
        }
        return notes;
    }

    /// <summary>
    /// Reads the chords, one bar each, split by "|"; a bar with several chords shares its beats evenly
    /// ("Csus4 C"). A chord is a root with a quality: "", "m", "7", "m7", "maj7", "sus2", "sus4", "7sus4",
    /// "6", "m6", "add9", "dim", and an optional bass after "/" ("F/A").
    /// </summary>
    public List<Chord> Chords(string line)
    {
        var list = new List<Chord>();
        var bars = line.Split('|');
        if (bars.Length != Bars) throw new FormatException($"the chords have {bars.Length} bars, the loop {Bars}");
        for (int b = 0; b < bars.Length; b++)
        {
            var symbols = bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (symbols.Length == 0) throw new FormatException($"bar {b + 1} has no chord");
            double each = BeatsPerBar / (double)symbols.Length;
            for (int i = 0; i < symbols.Length; i++) list.Add(Chord.Parse(symbols[i], b * BeatsPerBar + i * each, each));
        }
        return list;
    }

    private static (string name, double beats) Duration(string token)
    {
        int slash = token.IndexOf('/');
        if (slash <= 0 || !double.TryParse(token.AsSpan(slash + 1), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double beats) || beats <= 0)
            throw new FormatException($"'{token}' is not a note with a length (\"C5/1\")");
        return (token[..slash], beats);
    }

    /// <summary>A note name ("C4", "F#5", "Bb3") as a MIDI number (C4 = 60).</summary>
    public static int Midi(string name) => (int)MathF.Round(69f + 12f * MathF.Log2(Synth.Note(name) / 440f));

    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // ---- parts ----

    /// <summary>Plays a line of notes on an instrument.</summary>
    public void Play(float[] layer, Instrument instrument, string line, float velocity)
    {
        int n = 0;
        foreach (var (beat, beats, midi) in Notes(line)) Note(layer, instrument, beat, beats, midi, velocity, n++);
    }

    /// <summary>Holds each chord on an instrument, voiced close within [<paramref name="low"/>, low + 12).</summary>
    public void Hold(float[] layer, Instrument instrument, List<Chord> chords, int low, float velocity)
    {
        int n = 0;
        foreach (var c in chords)
            foreach (var m in c.Voicing(low)) Note(layer, instrument, c.Beat, c.Beats, m, velocity, n++);
    }

    /// <summary>
    /// Plays a pattern over each chord, restarted at every chord, each step a tone and its beats: "1/.5"
    /// names the chord's lowest tone at or above <paramref name="low"/>, "2" the next, and so on (past the
    /// last tone, the octave above); "R", "R5" and "R8" the chord's bass in the octave below
    /// <paramref name="low"/>, its fifth and its octave; "-" rests. The pattern repeats to fill the chord
    /// and is cut where the chord ends.
    /// </summary>
    public void Pattern(float[] layer, Instrument instrument, List<Chord> chords, string pattern, int low, float velocity, Func<int, bool>? inBar = null)
    {
        var steps = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Duration).ToList();
        int n = 0;
        foreach (var c in chords)
        {
            int bar = (int)(c.Beat / BeatsPerBar);
            if (inBar != null && !inBar(bar)) continue;
            var tones = c.Voicing(low);
            double at = 0;
            while (at < c.Beats - 1e-9)
            {
                foreach (var (step, beats) in steps)
                {
                    if (at >= c.Beats - 1e-9) break;
                    double len = Math.Min(beats, c.Beats - at);
                    if (step != "-")
                    {
                        int midi = step switch
                        {
                            "R" => c.BassIn(low - 12),
                            "R5" => c.BassIn(low - 12) + 7,
                            "R8" => c.BassIn(low - 12) + 12,
                            _ => Tone(tones, int.Parse(step, System.Globalization.CultureInfo.InvariantCulture)),
                        };
                        Note(layer, instrument, c.Beat + at, len, midi, velocity * (at % 1 < 1e-9 ? 1f : 0.85f), n++);
                    }
                    at += beats;
                }
            }
        }
    }

    private static int Tone(int[] tones, int step)
    {
        int i = step - 1;
        return tones[i % tones.Length] + 12 * (i / tones.Length);
    }

    /// <summary>
    /// A drum line over every bar (or the bars <paramref name="inBar"/> accepts): one character per step of
    /// <paramref name="stepBeats"/>, "x" a hit, "o" a soft hit, "." nothing.
    /// </summary>
    public void Drum(float[] layer, Instrument drum, string steps, double stepBeats, float velocity, Func<int, bool>? inBar = null)
    {
        if (Math.Abs(steps.Length * stepBeats - BeatsPerBar) > 1e-9) throw new FormatException($"the drum line \"{steps}\" does not fill a bar");
        int n = 0;
        for (int bar = 0; bar < Bars; bar++)
        {
            if (inBar != null && !inBar(bar)) continue;
            for (int i = 0; i < steps.Length; i++)
            {
                float v = steps[i] switch { 'x' => 1f, 'o' => 0.55f, _ => 0f };
                if (v > 0) Note(layer, drum, bar * BeatsPerBar + i * stepBeats, stepBeats, 60, velocity * v, bar * 97 + n++);
            }
        }
    }

    private float[] _scratch = [];

    /// <summary>Renders one note into the ring; the instrument says how long it rings past its end.</summary>
    public void Note(float[] layer, Instrument instrument, double beat, double beats, int midi, float velocity, int seed)
    {
        int start = SampleAt(beat);
        float held = (float)SecondsOf(beats);
        // A note never rings round the whole loop onto itself.
        int total = Math.Min((int)((held + instrument.Ring) * Rate), Length);
        if (_scratch.Length < total) _scratch = new float[total];
        var note = _scratch.AsSpan(0, total);
        note.Clear();
        instrument.Render(note, new NoteEvent(Frequency(midi), (int)(held * Rate), velocity, (uint)(seed * 2654435761u + (uint)midi * 40503u + 1u)));
        // The last 10 ms fade out, so a cut-off tail never clicks.
        int fade = Math.Min(total, Rate / 100);
        for (int i = total - fade; i < total; i++) note[i] *= (total - i) / (float)fade;
        int first = Math.Min(total, Length - start);
        AddInto(layer.AsSpan(start, first), note[..first]);
        AddInto(layer.AsSpan(0, total - first), note[first..]);
    }

    private static void AddInto(Span<float> into, ReadOnlySpan<float> add)
    {
        for (int i = 0; i < add.Length; i++) into[i] += add[i];
    }

    // ---- effects (run round the ring) ----

    /// <summary>A feedback echo <paramref name="beats"/> behind, mixed in at <paramref name="mix"/>.</summary>
    public void Echo(float[] layer, double beats, float feedback, float mix)
    {
        int d = Math.Clamp(SampleAt(beats), 1, Length - 1);
        var wet = new float[Length];
        // wet[n] = dry[n - d] + feedback · wet[n - d], solved round the ring: each pass adds the echoes
        // that came round from the end; a few passes leave the rest far below hearing.
        for (int pass = 0; pass < 4; pass++)
            for (int n = 0; n < Length; n++)
            {
                int from = n - d;
                if (from < 0) from += Length;
                wet[n] = layer[from] + feedback * wet[from];
            }
        for (int n = 0; n < Length; n++) layer[n] += mix * wet[n];
    }

    /// <summary>
    /// Sums the layers with their gains, takes out any offset, brings the whole to <paramref name="rms"/>
    /// and rounds off the rare peak above 0.7 so nothing passes 1.
    /// </summary>
    public AudioClip Mix(string name, float rms, params (float[] layer, float gain)[] layers)
    {
        var mix = new float[Length];
        foreach (var (layer, gain) in layers)
            for (int n = 0; n < Length; n++) mix[n] += layer[n] * gain;
        double sum = 0;
        foreach (var s in mix) sum += s;
        float mean = (float)(sum / Length);
        double sq = 0;
        for (int n = 0; n < Length; n++)
        {
            mix[n] -= mean;
            sq += mix[n] * (double)mix[n];
        }
        float now = (float)Math.Sqrt(sq / Length);
        float scale = now > 0 ? rms / now : 1f;
        for (int n = 0; n < Length; n++) mix[n] = Limit(mix[n] * scale);
        return new AudioClip(name, mix, Rate, 1);
    }

    // Linear up to the knee, then a smooth tanh shoulder that never reaches 1.
    private static float Limit(float x)
    {
        const float knee = 0.7f, room = 0.28f;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        return MathF.Sign(x) * (knee + room * MathF.Tanh((a - knee) / room));
    }
}

/// <summary>A chord of a track: where it starts, how long it lasts, its tones as intervals over the root.</summary>
internal readonly record struct Chord(int Root, int[] Intervals, int Bass, double Beat, double Beats)
{
    private static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7], ["m"] = [0, 3, 7], ["7"] = [0, 4, 7, 10], ["m7"] = [0, 3, 7, 10], ["maj7"] = [0, 4, 7, 11],
        ["sus2"] = [0, 2, 7], ["sus4"] = [0, 5, 7], ["7sus4"] = [0, 5, 7, 10], ["6"] = [0, 4, 7, 9], ["m6"] = [0, 3, 7, 9],
        ["add9"] = [0, 4, 7, 14], ["dim"] = [0, 3, 6],
    };

    public static Chord Parse(string symbol, double beat, double beats)
    {
        string body = symbol, bass = "";
        int slash = symbol.IndexOf('/');
        if (slash > 0) { body = symbol[..slash]; bass = symbol[(slash + 1)..]; }
        int len = body.Length > 1 && body[1] is '#' or 'b' ? 2 : 1;
        int root = PitchClass(body[..len]);
        if (!Qualities.TryGetValue(body[len..], out var intervals)) throw new FormatException($"'{symbol}' is not a chord");
        return new Chord(root, intervals, bass.Length > 0 ? PitchClass(bass) : root, beat, beats);
    }

    private static int PitchClass(string name) => ((MusicTrack.Midi(name + "4") % 12) + 12) % 12;

    /// <summary>The chord's tones, each moved into [low, low + 12), lowest first.</summary>
    public int[] Voicing(int low)
    {
        var tones = new int[Intervals.Length];
        for (int i = 0; i < tones.Length; i++)
        {
            int pc = (Root + Intervals[i]) % 12;
            int m = low + ((pc - low) % 12 + 12) % 12;
            tones[i] = m;
        }
        Array.Sort(tones);
        return tones;
    }

    /// <summary>The bass note in [low, low + 12).</summary>
    public int BassIn(int low) => low + ((Bass - low) % 12 + 12) % 12;
}

/// <summary>A note to render: its pitch, how many samples it is held, its loudness and the seed of its noise.</summary>
internal readonly record struct NoteEvent(float Frequency, int Held, float Velocity, uint Seed);
