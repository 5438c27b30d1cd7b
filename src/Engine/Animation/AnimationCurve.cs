/*
 * Holds keys sorted by time and computes the value between them. The factories turn bare points
 * into keys through FromPoints, which expresses the interpolation mode purely as tangents, so
 * Evaluate needs no mode: finite tangents shape a cubic, infinite ones mark a step. The key array
 * is replaced rather than edited, so a list obtained from Keys earlier does not change.
 */
namespace Lantern.Engine.Animation;

/// <summary>A value over time: cubic Hermite segments between keys, held flat before the first and after the last key.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        // OrderBy is stable, so keys with equal times keep the order they were given in. ToArray
        // leaves the caller's array untouched.
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float Duration => _keys.Length == 0 ? 0 : _keys[^1].Time;

    public void AddKey(Keyframe key) => _keys = _keys.Append(key).OrderBy(k => k.Time).ToArray();

    /// <summary>Straight segments through the points (time, value) given in pairs.</summary>
    public static AnimationCurve Linear(params float[] timeValuePairs) => FromPoints(timeValuePairs, Interpolation.Linear);

    /// <summary>Steps: each value holds until the next point.</summary>
    public static AnimationCurve Constant(params float[] timeValuePairs) => FromPoints(timeValuePairs, Interpolation.Constant);

    /// <summary>Smooth segments through the points, slopes taken from the neighbours (flat at the ends).</summary>
    public static AnimationCurve Smooth(params float[] timeValuePairs) => FromPoints(timeValuePairs, Interpolation.Smooth);

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int hi = 1;
        // Binary search for the first key after time.
        int lo = 0, top = keys.Length - 1;
        // Time lies strictly between the first and last key here, so the result has a key before
        // it. With keys at 0, 1, 2 and time 1, lo ends at 2: a key's own time belongs to the
        // segment it starts.
        while (lo < top)
        {
            int mid = (lo + top) >> 1;
            if (keys[mid].Time <= time) lo = mid + 1;
            else top = mid;
        }
        hi = lo;
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        // Must precede the cubic, where infinity times a zero weight would give NaN. One infinite
        // side is enough to hold a.Value.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        // Tangents are slopes per second, so dt scales them to t's 0 to 1 range. From (0, 0) to
        // (2, 10) with both slopes 5, time 1 gives 1.25 + 5 - 1.25 = 5, on the straight line.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    internal enum Interpolation
    {
        Linear,
        Constant,
        Smooth,
    }

    internal static AnimationCurve FromPoints(float[] pairs, Interpolation mode)
    {
        if (pairs.Length % 2 != 0) throw new ArgumentException("points come in (time, value) pairs", nameof(pairs));
        int n = pairs.Length / 2;
        var times = new float[n];
        var values = new float[n];
        for (int i = 0; i < n; i++)
        {
            // For example, 0, 1, 2, 5 becomes times 0, 2 and values 1, 5.
            times[i] = pairs[2 * i];
            values[i] = pairs[2 * i + 1];
        }
        return FromPoints(times, values, mode);
    }

    internal static AnimationCurve FromPoints(float[] times, float[] values, Interpolation mode)
    {
        int n = times.Length;
        var keys = new Keyframe[n];
        for (int i = 0; i < n; i++)
        {
            float inT = 0, outT = 0;
            switch (mode)
            {
                case Interpolation.Constant:
                    inT = outT = float.PositiveInfinity;
                    break;
                case Interpolation.Linear:
                    if (i > 0) inT = Slope(times, values, i - 1, i);
                    if (i < n - 1) outT = Slope(times, values, i, i + 1);
                    break;
                case Interpolation.Smooth:
                    // The slope spans both neighbours: (0, 0), (1, 3), (2, 4) give the middle key
                    // 2 on each side.
                    if (i > 0 && i < n - 1) inT = outT = Slope(times, values, i - 1, i + 1);
                    break;
            }
            keys[i] = new Keyframe(times[i], values[i], inT, outT);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// Points at the same time have no slope; 0 avoids the division by zero.
    /// </summary>
    private static float Slope(float[] t, float[] v, int a, int b) => t[b] > t[a] ? (v[b] - v[a]) / (t[b] - t[a]) : 0f;
}
