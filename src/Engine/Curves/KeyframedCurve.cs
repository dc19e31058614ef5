using System.Text.Json.Serialization;

namespace Engine.Curves;

/// <summary>
/// A curve through keys (time, value, in- and out-tangents), cubic Hermite between neighbouring
/// keys, so it passes through every key exactly. Outside the keyed span it clamps, loops or
/// ping-pongs. Used as an easing curve: at the fraction t of a tween the progress is Evaluate(t).
/// </summary>
[JsonConverter(typeof(KeyframedCurveJsonConverter))]
public sealed class KeyframedCurve
{
    private CurveKey[] keys;

    public CurveWrapMode PreWrapMode { get; set; }
    public CurveWrapMode PostWrapMode { get; set; }

    /// <summary>The straight line from (0, 0) to (1, 1).</summary>
    public KeyframedCurve() : this(new CurveKey(0f, 0f, 1f), new CurveKey(1f, 1f, 1f)) { }

    public KeyframedCurve(params CurveKey[] keys)
    {
        this.keys = Sorted(keys);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1); both keys carry its slope.</summary>
    public static KeyframedCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new KeyframedCurve(new CurveKey(t0, v1, 0f));
        float slope = (v1 - v0) / (t1 - t0);
        return new KeyframedCurve(new CurveKey(t0, v0, slope), new CurveKey(t1, v1, slope));
    }

    /// <summary>The keys in time order (a copy).</summary>
    public CurveKey[] Keys
    {
        get => (CurveKey[])keys.Clone();
        set => keys = Sorted(value);
    }

    public int KeyCount => keys.Length;
    public CurveKey this[int index] => keys[index];

    /// <summary>Adds a key, keeping time order; returns its index.</summary>
    public int AddKey(CurveKey key)
    {
        int i = 0;
        while (i < keys.Length && keys[i].Time <= key.Time) i++;
        var next = new CurveKey[keys.Length + 1];
        Array.Copy(keys, 0, next, 0, i);
        next[i] = key;
        Array.Copy(keys, i, next, i + 1, keys.Length - i);
        keys = next;
        return i;
    }

    /// <summary>A copy with its own keys.</summary>
    public KeyframedCurve Clone() => new(keys) { PreWrapMode = PreWrapMode, PostWrapMode = PostWrapMode };

    /// <summary>True when both curves have the same keys in the same order and the same wrap modes.</summary>
    public bool ContentEquals(KeyframedCurve? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        if (PreWrapMode != other.PreWrapMode || PostWrapMode != other.PostWrapMode || keys.Length != other.keys.Length) return false;
        for (int i = 0; i < keys.Length; i++)
            if (!keys[i].Equals(other.keys[i])) return false;
        return true;
    }

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].Value;
        float start = k[0].Time, end = k[^1].Time, span = end - start;
        if (span <= 0f) return t < start ? k[0].Value : k[^1].Value;
        if (t < start) t = Wrap(t, start, span, PreWrapMode);
        else if (t > end) t = Wrap(t, start, span, PostWrapMode);

        // Binary search for the segment [k[lo], k[lo + 1]] holding t.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= t) lo = mid; else hi = mid;
        }
        return Hermite(k[lo], k[hi], t);
    }

    private static float Wrap(float t, float start, float span, CurveWrapMode mode)
    {
        switch (mode)
        {
            case CurveWrapMode.Loop:
            {
                float u = (t - start) % span;
                if (u < 0) u += span;
                return start + u;
            }
            case CurveWrapMode.PingPong:
            {
                float u = (t - start) % (2f * span);
                if (u < 0) u += 2f * span;
                return start + (u <= span ? u : 2f * span - u);
            }
            default:
                return t < start ? start : start + span;
        }
    }

    private static float Hermite(CurveKey a, CurveKey b, float t)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        // Infinite tangents make a step, held at the earlier value.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return t < b.Time ? a.Value : b.Value;
        float s = (t - a.Time) / dt;
        if (s <= 0f) return a.Value;
        if (s >= 1f) return b.Value;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static CurveKey[] Sorted(CurveKey[]? source)
    {
        if (source is null || source.Length == 0) return Array.Empty<CurveKey>();
        var copy = (CurveKey[])source.Clone();
        // Stable by time, so keys authored at one time keep their order.
        var indexed = new (CurveKey key, int index)[copy.Length];
        for (int i = 0; i < copy.Length; i++) indexed[i] = (copy[i], i);
        Array.Sort(indexed, static (x, y) => x.key.Time != y.key.Time ? x.key.Time.CompareTo(y.key.Time) : x.index.CompareTo(y.index));
        for (int i = 0; i < copy.Length; i++) copy[i] = indexed[i].key;
        return copy;
    }
}
