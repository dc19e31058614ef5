using System.Diagnostics;
using Part = Engine.Core.EngineContext.FramePart;

namespace Bench;

/// <summary>
/// Where each frame's bytes and time go, part by part of the engine's frame (physics, frame updates,
/// routines, tweens and animators, drawing, ...), and within a part by owner: the behaviour, frame
/// service or routine whose call made them, Jitter2's own step, or the engine's code around them.
/// The bookkeeping allocates only when an owner is met for the first time (counted out again).
/// </summary>
internal sealed class FrameParts(Func<long>? outsideBytes = null, Func<long>? outsideTicks = null) : EngineContext.IFrameProbe, PhysicsWorld.ISolveProbe
{
    /// <summary>Bytes allocated and time spent by a benchmark's own work inside the frame (a paired mirror), left out.</summary>
    private long lastOutside, lastOutsideTicks;
    private static readonly int Count = Enum.GetValues<Part>().Length;
    private readonly long[] bytes = new long[Count];
    private readonly long[] ticks = new long[Count];
    private long lastBytes, lastTicks;
    public int Frames { get; private set; }
    /// <summary>Bytes the bookkeeping itself made inside frames (an owner's first entry): a bench's own count of the frame leaves them out.</summary>
    public long Bookkeeping { get; private set; }
    /// <summary>Counting only while set (warm-up frames are left out).</summary>
    public bool Counting { get; set; }

    // Owners: calls nest (a behaviour's call can start another's), so each open call keeps the bytes made
    // in it outside its nested calls; a closed call hands them to its owner, in the part now running.
    private const int MaxDepth = 64;
    private readonly long[] openCalls = new long[MaxDepth];
    private int depth;
    private long mark;
    private readonly Dictionary<(Part, string), long> byOwner = new(256);
    private readonly Dictionary<Type, string> ownerNames = new(256);
    private Part running = Part.Starts;

    // Jitter2's own step: bytes, the frames in which it made any, and the most in one step.
    private long solveMark, solveBytes, solveMost;
    private int solveFrames;
    private bool solvedThisFrame;

    // What the frame now running has added, so that a bench can leave a frame out once it knows what
    // happened in it (a level being built).
    private readonly long[] bytesBefore = new long[Count];
    private readonly long[] ticksBefore = new long[Count];
    private long solveBytesBefore, solveMostBefore;
    private readonly List<((Part, string) Key, long Bytes)> addedThisFrame = new(1024);

    public void BeginFrame()
    {
        if (solvedThisFrame && Counting) solveFrames++;
        solvedThisFrame = false;
        if (Counting) Frames++;
        Array.Copy(bytes, bytesBefore, Count);
        Array.Copy(ticks, ticksBefore, Count);
        solveBytesBefore = solveBytes;
        solveMostBefore = solveMost;
        addedThisFrame.Clear();
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        mark = lastBytes;
        depth = 0;
        running = Part.Starts;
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
        mark = b;
        running = part + 1;
    }

    public void BeforeCall()
    {
        long b = GC.GetAllocatedBytesForCurrentThread();
        if (depth > 0) openCalls[depth - 1] += b - mark;
        if (depth < MaxDepth) openCalls[depth] = 0;
        depth++;
        mark = b;
    }

    public void AfterCall(object owner)
    {
        long b = GC.GetAllocatedBytesForCurrentThread();
        if (depth == 0) { mark = b; return; }
        depth--;
        long made = depth < MaxDepth ? openCalls[depth] + (b - mark) : b - mark;
        if (made != 0 && Counting)
        {
            var key = (running, OwnerName(owner));
            byOwner[key] = byOwner.GetValueOrDefault(key) + made;
            addedThisFrame.Add((key, made));
            // What the bookkeeping itself made (a first owner's entry) is nobody's.
            long after = GC.GetAllocatedBytesForCurrentThread();
            lastBytes += after - b;
            Bookkeeping += after - b;
            b = after;
        }
        mark = b;
    }

    /// <summary>Takes back everything the frame just played added (its bytes, time and owners).</summary>
    public void LeaveOutLastFrame()
    {
        if (!Counting) return;
        Frames--;
        Array.Copy(bytesBefore, bytes, Count);
        Array.Copy(ticksBefore, ticks, Count);
        solveBytes = solveBytesBefore;
        solveMost = solveMostBefore;
        solvedThisFrame = false;
        foreach (var (key, made) in addedThisFrame) byOwner[key] -= made;
        addedThisFrame.Clear();
    }

    public void BeforeSolve() => solveMark = GC.GetAllocatedBytesForCurrentThread();

    public void AfterSolve()
    {
        long made = GC.GetAllocatedBytesForCurrentThread() - solveMark;
        if (made == 0 || !Counting) return;
        solveBytes += made;
        solveMost = Math.Max(solveMost, made);
        solvedThisFrame = true;
    }

    /// <summary>"SkyVolley.Game.GameController.Fly (a routine)" for an iterator; the type's full name otherwise.</summary>
    private string OwnerName(object owner)
    {
        var type = owner.GetType();
        if (ownerNames.TryGetValue(type, out var name)) return name;
        name = type.FullName ?? type.Name;
        // A compiler-made routine is named like "<Fly>d__12", nested in the type that declares it.
        if (type.DeclaringType is { } declaring && type.Name.StartsWith('<') && type.Name.IndexOf('>') is > 1 and var end)
            name = $"{declaring.FullName}.{type.Name[1..end]} (a routine)";
        ownerNames[type] = name;
        return name;
    }

    /// <summary>"45.0 B per frame, owned by: physics 37.4 B (Jitter2's World.Step 37.0 B ..., ...), ..." with every byte's owner named.</summary>
    public string BytesLine()
    {
        var parts = new List<string>();
        long total = 0;
        for (int i = 0; i < Count; i++) total += bytes[i];
        for (int i = 0; i < Count; i++)
            if (bytes[i] != 0) parts.Add($"{Name((Part)i)} {PerFrame(bytes[i])}{Owners((Part)i, bytes[i])}");
        return $"{PerFrame(total)} per frame" + (parts.Count == 0 ? "" : ", owned by: " + string.Join("; ", parts));
    }

    private string PerFrame(long b) => $"{(double)b / Math.Max(1, Frames):0.0} B";

    private string Owners(Part part, long inPart)
    {
        var named = new List<(string Name, long Bytes)>();
        long owned = 0;
        foreach (var ((p, owner), b) in byOwner)
            if (p == part && b != 0) { named.Add((owner, b)); owned += b; }
        if (part == Part.Physics && solveBytes != 0)
        {
            named.Add(($"Jitter2's World.Step (objects and room Jitter makes for itself: in {solveFrames} of {Frames} frames, at most {solveMost} B in one step)", solveBytes));
            owned += solveBytes;
        }
        if (inPart - owned != 0) named.Add(("the engine's own code of this part", inPart - owned));
        named.Sort(static (a, b) => b.Bytes.CompareTo(a.Bytes));
        return named.Count == 0 ? "" : " (" + string.Join(", ", named.Select(n => $"{n.Name} {PerFrame(n.Bytes)}")) + ")";
    }

    /// <summary>Jitter2's bytes alone, for a bench that counts the physics part itself.</summary>
    public string SolveLine(int frames) => $"Jitter2's World.Step {(double)solveBytes / Math.Max(1, frames):0.0} B (in {solveFrames} of {frames} frames, at most {solveMost} B in one step)";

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
