namespace SkyVolley.Presentation;

/// <summary>
/// The last <see cref="Capacity"/> placements (position and rotation) of up to <see cref="Bodies"/> bodies,
/// one row per frame, the oldest row overwritten by the newest. Its room is made once; recording and
/// reading allocate nothing.
/// </summary>
public sealed class TransformRingBuffer
{
    private readonly Vector3[] positions;
    private readonly Quaternion[] rotations;
    private readonly double[] times;
    private int next;

    public TransformRingBuffer(int capacity, int bodies)
    {
        if (capacity < 1 || bodies < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "A ring buffer needs room for one frame of one body at least.");
        Capacity = capacity;
        Bodies = bodies;
        positions = new Vector3[capacity * bodies];
        rotations = new Quaternion[capacity * bodies];
        times = new double[capacity];
    }

    public int Capacity { get; }
    public int Bodies { get; }
    /// <summary>Rows recorded, up to <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        next = 0;
    }

    /// <summary>Records one frame taken at <paramref name="time"/> (seconds, rising): body i at <paramref name="transforms"/>[i];
    /// a missing body keeps the frame's zero placement.</summary>
    public void Record(ReadOnlySpan<Transform?> transforms, double time = 0)
    {
        times[next] = time;
        int row = next * Bodies;
        for (int i = 0; i < Bodies; i++)
        {
            var t = i < transforms.Length ? transforms[i] : null;
            positions[row + i] = t?.position ?? Vector3.Zero;
            rotations[row + i] = t?.rotation ?? Quaternion.Identity;
        }
        next = (next + 1) % Capacity;
        if (Count < Capacity) Count++;
    }

    /// <summary>Body <paramref name="body"/> <paramref name="framesAgo"/> frames back (0 is the newest row).</summary>
    public (Vector3 Position, Quaternion Rotation) Get(int body, int framesAgo)
    {
        if ((uint)body >= (uint)Bodies) throw new ArgumentOutOfRangeException(nameof(body));
        if ((uint)framesAgo >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(framesAgo), $"Only {Count} frames are recorded.");
        int row = (next - 1 - framesAgo + Capacity * 2) % Capacity;
        return (positions[row * Bodies + body], rotations[row * Bodies + body]);
    }

    /// <summary>When row <paramref name="framesAgo"/> was recorded.</summary>
    public double TimeOf(int framesAgo)
    {
        if ((uint)framesAgo >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(framesAgo), $"Only {Count} frames are recorded.");
        return times[(next - 1 - framesAgo + Capacity * 2) % Capacity];
    }

    /// <summary>The newest row recorded at or before <paramref name="time"/>, as frames ago; the oldest row when all are later.</summary>
    public int FramesAgoAt(double time)
    {
        for (int i = 0; i < Count; i++)
            if (TimeOf(i) <= time) return i;
        return Math.Max(0, Count - 1);
    }

    /// <summary>The mean position of a body over its newest <paramref name="frames"/> rows (a steady point for a camera to look at).</summary>
    public Vector3 MeanPosition(int body, int frames)
    {
        int n = Math.Min(frames, Count);
        if (n == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        for (int i = 0; i < n; i++) sum += Get(body, i).Position;
        return sum / n;
    }
}
