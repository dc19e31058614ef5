using System.Collections;

namespace Engine.Routines;

/// <summary>
/// Runs every behaviour's routines. A routine runs at once up to its first wait, then resumes in
/// the routine phase of the frame (or at the end of the frame for end-of-frame waits).
/// </summary>
public sealed class RoutineScheduler
{
    private readonly EngineContext context;
    private readonly List<Routine> routines = new(64);
    /// <summary>Records of ended routines that no caller holds (see <see cref="Run"/>), ready to run the next one.</summary>
    private readonly Stack<Routine> spare = new(32);
    private bool needsCompact;

    /// <summary>Spare records made with the scheduler: more handle-less routines than this running at once is rare.</summary>
    private const int SpareRecords = 32;

    internal RoutineScheduler(EngineContext context)
    {
        this.context = context;
        for (int i = 0; i < SpareRecords; i++) spare.Push(new Routine());
    }

    public int Count => routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner.IsDestroyPending || owner.owner is not { activeInHierarchyCached: true })
        {
            context.Log.Error($"Routine not started: '{owner.name}' is inactive or being destroyed.");
            r.IsFinished = true;
            return r;
        }
        routines.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Starts a routine and hands out no handle: its record goes back to the scheduler once the
    /// routine has ended and left the list, and the next such start reuses it. Since no caller
    /// holds the record, a later routine can never be stopped or waited for through an old one.
    /// </summary>
    internal void Run(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyPending || owner.owner is not { activeInHierarchyCached: true })
        {
            context.Log.Error($"Routine not started: '{owner.name}' is inactive or being destroyed.");
            return;
        }
        Routine r;
        if (spare.Count > 0)
        {
            r = spare.Pop();
            r.Reuse(owner, body);
        }
        else r = new Routine(owner, body) { recycled = true };
        routines.Add(r);
        Advance(r);
    }

    internal void Stop(Routine r)
    {
        if (r.IsFinished) return;
        r.IsFinished = true;
        needsCompact = true;
    }

    /// <summary>Stops the routine of <paramref name="owner"/> that was started with <paramref name="body"/>.</summary>
    internal void Stop(Behaviour owner, IEnumerator body)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Owner == owner && !r.IsFinished && ReferenceEquals(r.Body, body)) Stop(r);
        }
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Owner == owner && !r.IsFinished) { r.IsFinished = true; needsCompact = true; }
        }
    }

    internal void ResumeFrame()
    {
        var clock = context.Clock;
        for (int i = 0, n = routines.Count; i < n; i++)
        {
            var r = routines[i];
            if (r.IsFinished || r.waitingEndOfFrame) continue;
            bool ready;
            try
            {
                ready = IsReady(r, clock);
            }
            catch (Exception e) when (context.Settings.CatchBehaviourExceptions)
            {
                // A failing wait condition ends its routine, like a failing step.
                context.Log.Exception(e);
                Stop(r);
                continue;
            }
            if (ready) Advance(r);
        }
        Compact();
    }

    internal void ResumeEndOfFrame()
    {
        inEndOfFramePhase = true;
        var frame = context.Clock.FrameCount;
        for (int i = 0, n = routines.Count; i < n; i++)
        {
            var r = routines[i];
            if (r.IsFinished || !r.waitingEndOfFrame) continue;
            // A routine that asked in this frame's end-of-frame phase waits for the next one.
            if (r.yieldFrame == frame && r.wait is EndOfFrameMarker) continue;
            Advance(r);
        }
        inEndOfFramePhase = false;
        Compact();
    }

    private static bool IsReady(Routine r, ClockState clock)
    {
        switch (r.wait)
        {
            case null: return clock.FrameCount > r.yieldFrame;
            case WaitForSeconds: return clock.TimeAsDouble >= r.waitUntil;
            case WaitForSecondsRealtime: return clock.UnscaledTimeAsDouble >= r.waitUntil;
            case WaitUntil w: return w.Condition();
            case WaitWhile w: return !w.Condition();
            case Routine inner: return inner.IsFinished;
            case IAsyncOperation op: return op.IsDone;
            default: return clock.FrameCount > r.yieldFrame;
        }
    }

    private sealed class EndOfFrameMarker
    {
        public static readonly EndOfFrameMarker Instance = new();
    }

    private void Advance(Routine r)
    {
        var owner = r.Owner;
        while (true)
        {
            if (r.IsFinished) return;
            if (owner.IsDestroyPending || owner.owner is not { activeInHierarchyCached: true })
            {
                Stop(r);
                return;
            }
            var top = r.top;
            bool moved;
            var probe = context.Probe;
            try
            {
                probe?.BeforeCall();
                moved = top.MoveNext();
                probe?.AfterCall(top);
            }
            catch (Exception e) when (context.Settings.CatchBehaviourExceptions)
            {
                context.Log.Exception(e);
                Stop(r);
                return;
            }
            if (!moved)
            {
                if (!r.Unnest()) { Stop(r); return; }
                continue; // the parent routine goes on at once
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Nest(nested);
                continue;
            }
            SetWait(r, y);
            return;
        }
    }

    private void SetWait(Routine r, object? y)
    {
        var clock = context.Clock;
        r.yieldFrame = clock.FrameCount;
        r.waitingEndOfFrame = false;
        switch (y)
        {
            case WaitForSeconds w:
                r.wait = w;
                r.waitUntil = clock.TimeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.wait = w;
                r.waitUntil = clock.UnscaledTimeAsDouble + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r.waitingEndOfFrame = true;
                r.wait = inEndOfFramePhase ? EndOfFrameMarker.Instance : null;
                break;
            default:
                r.wait = y;
                break;
        }
    }

    private bool inEndOfFramePhase;

    private void Compact()
    {
        if (!needsCompact) return;
        needsCompact = false;
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsFinished) { routines[kept++] = r; continue; }
            if (r.recycled)
            {
                r.Release();
                spare.Push(r);
            }
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }
}
