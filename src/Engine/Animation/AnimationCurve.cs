namespace Dashway.Engine.Animation;

/// <summary>
/// One key of a curve. The tangents are slopes (value per second) on either side of the key; an infinite out-tangent
/// (or in-tangent of the next key) holds the value until the next key, for stepped tracks.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A value over time: cubic Hermite pieces between neighbouring keys, held at the first and last key's value outside
/// them. Keys are kept sorted by time; evaluation does not allocate.
/// </summary>
public sealed class AnimationCurve : ICopyOnInstantiate
{
    private Keyframe[] keys;
    private int count;
    private double[]? areaBefore; // integral from the first key to each key; rebuilt after a change

    public AnimationCurve() => keys = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])keys.Clone();
        count = keys.Length;
        Array.Sort(this.keys, 0, count, KeyOrder.Instance);
    }

    public int Length => count;

    public Keyframe this[int index] => (uint)index < (uint)count ? keys[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<Keyframe> Keys => keys.AsSpan(0, count);

    public float StartTime => count == 0 ? 0f : keys[0].Time;
    public float EndTime => count == 0 ? 0f : keys[count - 1].Time;

    /// <summary>Inserts a key in time order; a key at the same time is replaced. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var i = 0;
        while (i < count && keys[i].Time < key.Time) i++;
        if (i < count && keys[i].Time == key.Time)
        {
            keys[i] = key;
            Changed();
            return i;
        }
        if (count == keys.Length) Array.Resize(ref keys, Math.Max(4, count * 2));
        Array.Copy(keys, i, keys, i + 1, count - i);
        keys[i] = key;
        count++;
        Changed();
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at <paramref name="index"/>; returns where it ends up once resorted.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(keys, index + 1, keys, index, count - index - 1);
        count--;
        Changed();
    }

    public void Clear()
    {
        count = 0;
        Changed();
    }

    public float Evaluate(float time)
    {
        if (count == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[count - 1].Time) return keys[count - 1].Value;
        var i = Segment(time);
        return EvaluateSegment(in keys[i], in keys[i + 1], time);
    }

    /// <summary>The exact area under the curve from <paramref name="from"/> to <paramref name="to"/> (negative when to &lt; from).</summary>
    public float Integrate(float from, float to) => count == 0 ? 0f : (float)(AreaUpTo(to) - AreaUpTo(from));

    /// <summary>Sets each key's tangents to the slope towards its neighbours (straight lines between keys).</summary>
    public void SetLinearTangents()
    {
        for (var i = 0; i < count; i++)
        {
            var inSlope = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            var outSlope = i < count - 1 ? Slope(keys[i], keys[i + 1]) : 0f;
            if (i == 0) inSlope = outSlope;
            if (i == count - 1) outSlope = inSlope;
            keys[i] = keys[i] with { InTangent = inSlope, OutTangent = outSlope };
        }
        Changed();
    }

    /// <summary>Gives inner keys the slope between their two neighbours and end keys flat tangents (smooth, no kinks).</summary>
    public void SetSmoothTangents()
    {
        for (var i = 0; i < count; i++)
        {
            var slope = i > 0 && i < count - 1 ? Slope(keys[i - 1], keys[i + 1]) : 0f;
            keys[i] = keys[i] with { InTangent = slope, OutTangent = slope };
        }
        Changed();
    }

    public AnimationCurve Clone() => new(keys.AsSpan(0, count).ToArray());

    object ICopyOnInstantiate.CopyFor(InstanceCopy copy) => Clone();

    public static AnimationCurve Constant(float startTime, float endTime, float value) =>
        new(new Keyframe(startTime, value), new Keyframe(endTime, value));

    public static AnimationCurve Linear(float startTime, float startValue, float endTime, float endValue)
    {
        var slope = endTime == startTime ? 0f : (endValue - startValue) / (endTime - startTime);
        return new AnimationCurve(new Keyframe(startTime, startValue, slope, slope), new Keyframe(endTime, endValue, slope, slope));
    }

    /// <summary>Zero tangents at both ends: starts and stops smoothly.</summary>
    public static AnimationCurve EaseInOut(float startTime, float startValue, float endTime, float endValue) =>
        new(new Keyframe(startTime, startValue), new Keyframe(endTime, endValue));

    // ---- evaluation ----

    private int Segment(float time)
    {
        // The last key whose time is <= time, below count - 1.
        int lo = 0, hi = count - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private static bool Stepped(in Keyframe a, in Keyframe b) => float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent);

    private static float EvaluateSegment(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0f || Stepped(a, b)) return a.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>Area of the piece from key a up to parameter s in [0, 1] of the piece.</summary>
    private static double SegmentArea(in Keyframe a, in Keyframe b, double s)
    {
        double dt = b.Time - a.Time;
        if (dt <= 0) return 0;
        if (Stepped(a, b)) return a.Value * dt * s;
        double s2 = s * s, s3 = s2 * s, s4 = s3 * s;
        var i00 = s4 / 2 - s3 + s;
        var i10 = s4 / 4 - 2 * s3 / 3 + s2 / 2;
        var i01 = -s4 / 2 + s3;
        var i11 = s4 / 4 - s3 / 3;
        return dt * (i00 * a.Value + i10 * dt * a.OutTangent + i01 * b.Value + i11 * dt * b.InTangent);
    }

    private double AreaUpTo(float time)
    {
        var first = keys[0];
        if (time <= first.Time) return (time - first.Time) * (double)first.Value;
        var areas = Areas();
        var last = keys[count - 1];
        if (time >= last.Time) return areas[count - 1] + (time - last.Time) * (double)last.Value;
        var i = Segment(time);
        double dt = keys[i + 1].Time - keys[i].Time;
        var s = dt <= 0 ? 0 : (time - keys[i].Time) / dt;
        return areas[i] + SegmentArea(in keys[i], in keys[i + 1], s);
    }

    private double[] Areas()
    {
        if (areaBefore is { } cached && cached.Length >= count) return cached;
        var areas = new double[Math.Max(count, 1)];
        for (var i = 1; i < count; i++) areas[i] = areas[i - 1] + SegmentArea(in keys[i - 1], in keys[i], 1);
        areaBefore = areas;
        return areas;
    }

    /// <summary>Counts edits, so that what was made from the keys can tell it is out of date.</summary>
    internal int Version { get; private set; }

    private void Changed()
    {
        areaBefore = null;
        Version++;
    }

    private static float Slope(in Keyframe a, in Keyframe b) => b.Time == a.Time ? 0f : (b.Value - a.Value) / (b.Time - a.Time);

    private sealed class KeyOrder : IComparer<Keyframe>
    {
        public static readonly KeyOrder Instance = new();
        public int Compare(Keyframe x, Keyframe y) => x.Time.CompareTo(y.Time);
    }
}
