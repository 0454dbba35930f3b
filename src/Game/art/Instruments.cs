using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>An instrument: renders a whole note, and says how long it rings after it is let go.</summary>
internal abstract class Instrument
{
    protected const float R = MusicTrack.Rate;

    public abstract float Ring { get; }

    public abstract void Render(Span<float> into, NoteEvent n);

    protected static int Samples(float seconds) => (int)(seconds * R);
}

/// <summary>A soft electric bell (two-operator FM): a round tone with a glassy shimmer at the strike.</summary>
internal sealed class Bell(float decay = 0.9f, float brightness = 1.2f) : Instrument
{
    public override float Ring => 1.6f;

    public override void Render(Span<float> into, NoteEvent n)
    {
        float inc = n.Frequency / R, phase = 0f, mod = 0f;
        float index = brightness, indexFall = Dsp.Fall(0.22f), ping = 0.1f, pingFall = Dsp.Fall(0.08f);
        float level = n.Velocity, fall = Dsp.Fall(decay);
        var gate = new Gate(Samples(0.004f), n.Held, 0.18f);
        // The modulation index is in radians; the table counts cycles.
        const float toCycles = 1f / (2f * MathF.PI);
        for (int i = 0; i < into.Length; i++)
        {
            float body = Dsp.Sin(phase + (index + 0.12f) * toCycles * Dsp.Sin(mod));
            into[i] = (body + ping * Dsp.Sin(4f * phase)) * gate.Next() * level;
            phase += inc; if (phase >= 1f) phase -= 1f;
            mod += 2f * inc; if (mod >= 1f) mod -= 1f;
            index *= indexFall; ping *= pingFall; level *= fall;
        }
    }
}

/// <summary>A mallet (marimba-like): a sine with a quick woody knock in its fourth partial.</summary>
internal sealed class Mallet(float decay = 0.35f) : Instrument
{
    public override float Ring => 1.0f;

    public override void Render(Span<float> into, NoteEvent n)
    {
        float inc = n.Frequency / R, phase = 0f, knock = 0.22f, knockFall = Dsp.Fall(0.03f), level = n.Velocity, fall = Dsp.Fall(decay);
        var gate = new Gate(Samples(0.002f), n.Held, 0.12f);
        for (int i = 0; i < into.Length; i++)
        {
            into[i] = (Dsp.Sin(phase) + knock * Dsp.Sin(4f * phase)) * gate.Next() * level;
            phase += inc; if (phase >= 1f) phase -= 1f;
            knock *= knockFall; level *= fall;
        }
    }
}

/// <summary>A warm pad: three slightly detuned voices with soft harmonics, slow to rise and to fall.</summary>
internal sealed class Pad(float attack = 0.5f, float release = 0.9f) : Instrument
{
    public override float Ring => release * 4f;

    public override void Render(Span<float> into, NoteEvent n)
    {
        float a = 0f, b = 0.21f, c = 0.42f, swell = 0f;
        float incA = n.Frequency * 0.9975f / R, incB = n.Frequency / R, incC = n.Frequency * 1.0025f / R, incSwell = 0.2f / R;
        // A held tone eases back a little after it has risen, so long chords breathe.
        float settle = 0.2f, settleFall = Dsp.Fall(1.5f);
        var gate = new Gate(Samples(attack), n.Held, release);
        float v = n.Velocity / 3f;
        for (int i = 0; i < into.Length; i++)
        {
            float s = Voice(a) + Voice(b) + Voice(c);
            into[i] = s * (0.88f + 0.12f * Dsp.Sin(swell)) * (0.8f + settle) * gate.Next() * v;
            a += incA; if (a >= 1f) a -= 1f;
            b += incB; if (b >= 1f) b -= 1f;
            c += incC; if (c >= 1f) c -= 1f;
            swell += incSwell;
            settle *= settleFall;
        }
    }

    // Many long notes sound at once: the tone is read from one cycle drawn ahead.
    private static readonly WaveTable s_Voice = new(p => MathF.Sin(p) + 0.22f * MathF.Sin(2f * p) + 0.08f * MathF.Sin(3f * p));

    private static float Voice(float p) => s_Voice[p];
}

/// <summary>A round bass: a sine with a short pluck of the octave.</summary>
internal sealed class Bass(float pluck = 0.35f) : Instrument
{
    public override float Ring => 0.6f;

    public override void Render(Span<float> into, NoteEvent n)
    {
        float inc = n.Frequency / R, phase = 0f;
        float octave = pluck, octaveFall = Dsp.Fall(0.12f), third = 0.1f, thirdFall = Dsp.Fall(0.05f), body = 0.35f, bodyFall = Dsp.Fall(0.3f);
        var gate = new Gate(Samples(0.008f), (int)(n.Held * 0.92f), 0.09f);
        for (int i = 0; i < into.Length; i++)
        {
            float s = Dsp.Sin(phase) + octave * Dsp.Sin(2f * phase) + third * Dsp.Sin(3f * phase);
            into[i] = s * (0.65f + body) * gate.Next() * n.Velocity;
            phase += inc; if (phase >= 1f) phase -= 1f;
            octave *= octaveFall; third *= thirdFall; body *= bodyFall;
        }
    }
}

/// <summary>A lead with a hollow, reedy tone (odd harmonics, kept well under the top of the band) and a late vibrato.</summary>
internal sealed class Reed : Instrument
{
    public override float Ring => 0.4f;

    public override void Render(Span<float> into, NoteEvent n)
    {
        int harmonics = 0;
        for (int k = 1; k <= 7 && k * n.Frequency < 5000f; k += 2) harmonics++;
        float inc = n.Frequency / R, phase = 0f, vib = 0f, vibInc = 5.5f / R, bite = 0.25f, biteFall = Dsp.Fall(0.1f);
        int vibStart = Samples(0.15f), vibFull = Samples(0.4f);
        var gate = new Gate(Samples(0.012f), (int)(n.Held * 0.9f), 0.06f);
        for (int i = 0; i < into.Length; i++)
        {
            float s = 0f;
            for (int h = 0; h < harmonics; h++)
            {
                int k = 2 * h + 1;
                s += Dsp.Sin(k * phase) / (k * k * 0.5f + 0.5f);
            }
            into[i] = s * 0.8f * (0.75f + bite) * gate.Next() * n.Velocity;
            float depth = i < vibStart ? 0f : MathF.Min(1f, (i - vibStart) / (float)(vibFull - vibStart));
            phase += inc * (1f + 0.004f * depth * Dsp.Sin(vib)); if (phase >= 1f) phase -= 1f;
            vib += vibInc; if (vib >= 1f) vib -= 1f;
            bite *= biteFall;
        }
    }
}

/// <summary>A soft kick: a short falling sine, felt more than heard.</summary>
internal sealed class Kick : Instrument
{
    public override float Ring => 0.4f;

    public override void Render(Span<float> into, NoteEvent n)
    {
        // The pitch falls from 118 Hz to 48 Hz; the phase is its running sum.
        float phase = 0f, sweep = 70f, sweepFall = Dsp.Fall(0.035f), level = n.Velocity, fall = Dsp.Fall(0.14f);
        for (int i = 0; i < into.Length; i++)
        {
            into[i] = Dsp.Sin(phase) * level;
            phase += (48f + sweep) / R; if (phase >= 1f) phase -= 1f;
            sweep *= sweepFall; level *= fall;
        }
    }
}

/// <summary>A shaker: noise with the lows and the harshest highs taken out, in a short puff.</summary>
internal sealed class Shaker(float length = 0.035f) : Instrument
{
    public override float Ring => length * 5f;

    public override void Render(Span<float> into, NoteEvent n)
    {
        uint noise = n.Seed == 0 ? 1u : n.Seed;
        float low = 0f, top = 0f, level = n.Velocity, fall = Dsp.Fall(length);
        int attack = Samples(0.006f);
        for (int i = 0; i < into.Length; i++)
        {
            float x = Dsp.Noise(ref noise);
            low += 0.25f * (x - low);           // the low part, taken out below
            top += 0.55f * (x - low - top);     // the rest without the very top
            into[i] = top * level * MathF.Min(1f, i / (float)attack);
            level *= fall;
        }
    }
}

/// <summary>A soft snare or clap: a little tuned body under a band of noise.</summary>
internal sealed class Snare : Instrument
{
    public override float Ring => 0.35f;

    public override void Render(Span<float> into, NoteEvent n)
    {
        uint noise = n.Seed == 0 ? 1u : n.Seed;
        float lowPassed = 0f, floor = 0f, body = 0.5f, bodyFall = Dsp.Fall(0.04f), level = 1f, fall = Dsp.Fall(0.07f), phase = 0f;
        int attack = Samples(0.002f);
        for (int i = 0; i < into.Length; i++)
        {
            lowPassed += 0.35f * (Dsp.Noise(ref noise) - lowPassed);
            float band = lowPassed - floor;
            floor += 0.05f * band;
            into[i] = (band * 1.4f * level + body * Dsp.Sin(phase)) * MathF.Min(1f, i / (float)attack) * n.Velocity;
            phase += 185f / R; if (phase >= 1f) phase -= 1f;
            body *= bodyFall; level *= fall;
        }
    }
}
