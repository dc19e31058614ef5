using System.Diagnostics;
using Part = Engine.Core.EngineContext.FramePart;

namespace Bench;

/// <summary>
/// Where each frame's bytes and time go, part by part of the engine's frame (physics, frame updates,
/// routines, tweens and animators, drawing, ...): the part is the owner a byte is named by.
/// </summary>
internal sealed class FrameParts(Func<long>? outsideBytes = null, Func<long>? outsideTicks = null) : EngineContext.IFrameProbe
{
    /// <summary>Bytes allocated and time spent by a benchmark's own work inside the frame (a paired mirror), left out.</summary>
    private long lastOutside, lastOutsideTicks;
    private static readonly int Count = Enum.GetValues<Part>().Length;
    private readonly long[] bytes = new long[Count];
    private readonly long[] ticks = new long[Count];
    private long lastBytes, lastTicks;
    public int Frames { get; private set; }
    /// <summary>Counting only while set (warm-up frames are left out).</summary>
    public bool Counting { get; set; }

    public void BeginFrame()
    {
        if (Counting) Frames++;
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        lastTicks = Stopwatch.GetTimestamp();
        lastOutside = outsideBytes?.Invoke() ?? 0;
        lastOutsideTicks = outsideTicks?.Invoke() ?? 0;
    }

    public void EndOf(Part part)
    {
        long b = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
        long outside = outsideBytes?.Invoke() ?? 0, outsideT = outsideTicks?.Invoke() ?? 0;
        if (Counting)
        {
            bytes[(int)part] += b - lastBytes - (outside - lastOutside);
            ticks[(int)part] += t - lastTicks - (outsideT - lastOutsideTicks);
        }
        lastBytes = b;
        lastTicks = t;
        lastOutside = outside;
        lastOutsideTicks = outsideT;
    }

    /// <summary>"physics 0.4 B, frame updates 0 B, ..." per frame, with the parts that allocate named first.</summary>
    public string BytesLine()
    {
        var parts = new List<string>();
        long total = 0;
        for (int i = 0; i < Count; i++) total += bytes[i];
        for (int i = 0; i < Count; i++)
            if (bytes[i] > 0) parts.Add($"{Name((Part)i)} {(double)bytes[i] / Math.Max(1, Frames):0.0} B");
        return $"{(double)total / Math.Max(1, Frames):0.0} B per frame" + (parts.Count == 0 ? "" : ", owned by: " + string.Join(", ", parts));
    }

    public string TimeLine()
    {
        var parts = new List<string>();
        for (int i = 0; i < Count; i++)
            parts.Add($"{Name((Part)i)} {ticks[i] * 1000.0 / Stopwatch.Frequency / Math.Max(1, Frames):0.000}");
        return "ms per frame by part: " + string.Join(", ", parts);
    }

    private static string Name(Part part) => part switch
    {
        Part.Starts => "starts",
        Part.Physics => "physics (steps, step calls, reports)",
        Part.Updates => "frame updates",
        Part.Routines => "routines",
        Part.Services => "tweens and animators",
        Part.LateUpdates => "late updates",
        Part.Render => "drawing",
        _ => "end of frame (destroys)",
    };
}
