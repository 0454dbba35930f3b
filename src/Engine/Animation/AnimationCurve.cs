/*
 * Turns sparse keys into a number (AnimationCurve) or a colour (Gradient) at a chosen time. Both
 * types insert keys in time order, and their Evaluate methods depend on that: they hold the end
 * values outside the range, then scan for the first key at or after the time and blend it with the
 * one before. Curves blend by tangents and gradients linearly. The static factories work out
 * tangents, then go through the same constructors.
 */
namespace Menagerie.Engine;

/// <summary>A key of a curve: a time, a value and the tangents (slopes) going in and out.</summary>
public struct Keyframe
{
    /// <summary>
    /// An infinite OutTangent, or an infinite InTangent on the following key, makes the segment
    /// between the two a step.
    /// </summary>
    public float Time, Value, InTangent, OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }

    public float time => Time;
    public float value => Value;
}

/// <summary>
/// A value over time through keyframes, interpolated with cubic Hermite segments from the keys' tangents.
/// Before the first key and after the last the end values hold.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public IReadOnlyList<Keyframe> Keys => _keys;
    /// <summary>
    /// Copies the list on each read, so changes to the array do not reach the curve.
    /// </summary>
    public Keyframe[] keys => _keys.ToArray();
    public int Length => _keys.Count;

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// Keeps times strictly increasing: a key at an existing time replaces the old one, and the
    /// index used is returned. With keys at 0 and 1, adding 0.5 returns 1.
    /// </summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time) i++;
        if (i < _keys.Count && _keys[i].Time == key.Time) { _keys[i] = key; return i; }
        _keys.Insert(i, key);
        return i;
    }

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        if (time <= _keys[0].Time) return _keys[0].Value;
        var last = _keys[^1];
        if (time >= last.Time) return last.Value;
        // The returns above leave a time strictly between the first and last key, so at least two
        // keys exist and the scan stops by the last.
        int hi = 1;
        while (_keys[hi].Time < time) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float t = (time - a.Time) / dt;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // a step
        float t2 = t * t, t3 = t2 * t;
        // Hermite weights; tangents are slopes per second, so dt scales them to the 0..1 segment.
        // At t = 0.5 they are 0.5, 0.125, 0.5 and -0.125.
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>Flat tangents at both ends: starts and ends at rest.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Using the chord's slope for both tangents reduces the Hermite segment to a straight
        // line.
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Keys joined by straight lines (tangents set to the neighbouring slopes).</summary>
    public static AnimationCurve LinearThrough(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            // Slopes come from array neighbours before the constructor sorts, so points must be
            // passed in time order.
            float inT = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outT = i + 1 < points.Length ? Slope(points[i], points[i + 1]) : 0f;
            keys[i] = new Keyframe(points[i].time, points[i].value, inT, outT);
        }
        return new AnimationCurve(keys);

        static float Slope((float time, float value) a, (float time, float value) b) => b.time != a.time ? (b.value - a.value) / (b.time - a.time) : 0f;
    }
}

/// <summary>Colours over a 0..1 range, linearly blended between keys.</summary>
public sealed class Gradient
{
    private readonly List<(float time, Color color)> _keys = new();

    public Gradient() { }

    public Gradient(params (float time, Color color)[] keys)
    {
        foreach (var k in keys) Add(k.time, k.color);
    }

    public static Gradient Between(Color from, Color to) => new((0f, from), (1f, to));

    public IReadOnlyList<(float time, Color color)> Keys => _keys;

    /// <summary>
    /// Unlike AnimationCurve.AddKey, a key at an existing time goes in after the old one, which
    /// allows a hard edge between two colours.
    /// </summary>
    public Gradient Add(float time, Color color)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].time <= time) i++;
        _keys.Insert(i, (time, color));
        return this;
    }

    public Color Evaluate(float t)
    {
        if (_keys.Count == 0) return Color.White;
        if (t <= _keys[0].time) return _keys[0].color;
        if (t >= _keys[^1].time) return _keys[^1].color;
        int hi = 1;
        while (_keys[hi].time < t) hi++;
        var (ta, ca) = _keys[hi - 1];
        var (tb, cb) = _keys[hi];
        return Color.Lerp(ca, cb, tb > ta ? (t - ta) / (tb - ta) : 1f);
    }
}
