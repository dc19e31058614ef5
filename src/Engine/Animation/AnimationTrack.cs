namespace Engine.Animation;

/// <summary>Keyframes of one object below the animated root: its local position and local rotation over time.</summary>
public sealed class AnimationTrack
{
    private readonly List<float> positionTimes = new();
    private readonly List<Vector3> positions = new();
    private readonly List<float> rotationTimes = new();
    private readonly List<Quaternion> rotations = new();

    internal AnimationTrack(string path) => this.path = path;

    /// <summary>Names from the animated object down to the target, separated by '/'; empty for the animated object itself.</summary>
    public string path { get; }

    public int positionKeyCount => positions.Count;
    public int rotationKeyCount => rotations.Count;

    internal void AddPosition(float time, Vector3 value) => Insert(positionTimes, positions, time, value);
    internal void AddRotation(float time, Quaternion value) => Insert(rotationTimes, rotations, time, Quaternion.Normalize(value));

    private static void Insert<T>(List<float> times, List<T> values, float time, T value)
    {
        int i = times.Count;
        while (i > 0 && times[i - 1] > time) i--;
        if (i > 0 && times[i - 1] == time) { values[i - 1] = value; return; }
        times.Insert(i, time);
        values.Insert(i, value);
    }

    /// <summary>Poses <paramref name="target"/> at <paramref name="time"/>: linear between position keys, spherical between rotation keys, held beyond the ends.</summary>
    internal void Apply(Transform target, float time)
    {
        if (positions.Count > 0) target.localPosition = SamplePosition(time);
        if (rotations.Count > 0) target.localRotation = SampleRotation(time);
    }

    internal Vector3 SamplePosition(float time)
    {
        var (i, f) = Locate(positionTimes, time);
        return f <= 0 ? positions[i] : Vector3.Lerp(positions[i], positions[i + 1], f);
    }

    internal Quaternion SampleRotation(float time)
    {
        var (i, f) = Locate(rotationTimes, time);
        return f <= 0 ? rotations[i] : Quaternion.Slerp(rotations[i], rotations[i + 1], f);
    }

    private static (int Index, float Fraction) Locate(List<float> times, float time)
    {
        if (time <= times[0] || times.Count == 1) return (0, 0);
        var last = times.Count - 1;
        if (time >= times[last]) return (last, 0);
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        var span = times[hi] - times[lo];
        return (lo, span > 0 ? (time - times[lo]) / span : 0);
    }
}
