namespace Engine.Tweens;

/// <summary>
/// Runs every tween of one engine context once a frame, in the frame's tween phase, in the order
/// they were started. Records are pooled and the update path makes no allocations.
/// </summary>
public sealed class TweenRunner : IFrameService
{
    private readonly EngineContext context;
    // Made with the runner for a scene's usual number of tweens at once, so that the first
    // fades and moves of play do not grow them.
    private const int ExpectedTweens = 64;
    private const int PrewarmedRecords = 32;

    private readonly List<TweenRecord> running = new(ExpectedTweens);
    private readonly Stack<TweenRecord> pool = new(ExpectedTweens);
    private readonly Dictionary<int, TweenRecord> byId = new(ExpectedTweens);
    private int lastId;
    private bool ticking;
    private bool hasDead;

    internal TweenRunner(EngineContext context)
    {
        this.context = context;
        for (int i = 0; i < PrewarmedRecords; i++) pool.Push(new TweenRecord());
    }

    public int Order => 0;

    /// <summary>Tweens waiting out their delay or running.</summary>
    public int RunningCount => byId.Count;

    // ---- starting ----

    internal TweenRecord Start(TweenKind kind, GameObject? owner, float duration)
    {
        if (float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a number.");
        var r = pool.Count > 0 ? pool.Pop() : new TweenRecord();
        r.runner = this;
        r.id = NextId();
        r.kind = kind;
        r.owner = owner;
        r.transform = owner?.transform;
        r.duration = MathF.Max(0f, duration);
        r.createdGameTime = context.Clock.TimeAsDouble;
        r.createdRealTime = context.Clock.UnscaledTimeAsDouble;
        running.Add(r);
        byId.Add(r.id, r);
        return r;
    }

    private int NextId()
    {
        do
        {
            lastId = lastId == int.MaxValue ? 1 : lastId + 1;
        } while (byId.ContainsKey(lastId));
        return lastId;
    }

    // ---- cancelling and queries ----

    /// <summary>Cancels the tween with this id; an id that has finished, was cancelled or never existed touches nothing.</summary>
    public void Cancel(int id)
    {
        if (id == 0 || !byId.TryGetValue(id, out var r)) return;
        Kill(r);
        CompactIfIdle();
    }

    /// <summary>Cancels every tween started on this object; their completion actions do not run.</summary>
    public void Cancel(GameObject? owner)
    {
        if (owner is null) return;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.dead && ReferenceEquals(r.owner, owner)) Kill(r);
        }
        CompactIfIdle();
    }

    /// <summary>Cancels every tween.</summary>
    public void CancelAll()
    {
        for (int i = 0; i < running.Count; i++)
            if (!running[i].dead) Kill(running[i]);
        CompactIfIdle();
    }

    public bool IsTweening(int id) => id != 0 && byId.ContainsKey(id);

    public bool IsTweening(GameObject? owner)
    {
        if (owner is null) return false;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.dead && ReferenceEquals(r.owner, owner)) return true;
        }
        return false;
    }

    private void Kill(TweenRecord r)
    {
        byId.Remove(r.id);
        r.id = 0;
        r.dead = true;
        hasDead = true;
    }

    // Outside the frame loop the running list is tidied at once; inside it, after the loop.
    private void CompactIfIdle()
    {
        if (hasDead && !ticking) Compact();
    }

    // ---- the frame ----

    public void Tick()
    {
        var clock = context.Clock;
        float gameDelta = clock.FrameDeltaTime;
        float realDelta = clock.UnscaledDeltaTime;
        bool stopped = clock.IsStopped;
        ticking = true;
        try
        {
            // Tweens started by a callback during this loop join it (with no time passed yet).
            for (int i = 0; i < running.Count; i++)
            {
                var r = running[i];
                if (r.dead) continue;
                // While the game clock stands still only the tweens marked for it run, on real time.
                if (stopped && !r.runsWhileStopped) continue;
                bool real = r.ignoreTimeScale || stopped;
                float dt = real ? realDelta : gameDelta;
                if (!r.updatedOnce)
                {
                    // Started earlier in this frame: no time has passed for it yet; started between frames: this frame's time has.
                    r.updatedOnce = true;
                    double since = real ? clock.UnscaledTimeAsDouble - r.createdRealTime : clock.TimeAsDouble - r.createdGameTime;
                    dt = (float)Math.Clamp(since, 0.0, dt);
                }
                Advance(r, dt);
            }
        }
        finally
        {
            ticking = false;
            if (hasDead) Compact();
        }
    }

    public void OnSceneReloaded()
    {
        // Tweens of destroyed objects go now rather than at the next frame.
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.dead && r.owner is { IsAlive: false }) Kill(r);
        }
        CompactIfIdle();
    }

    private void Advance(TweenRecord r, float dt)
    {
        if (!TargetAlive(r)) { Kill(r); return; }
        if (r.delay > 0f)
        {
            r.delay -= dt;
            if (r.delay > 0f) return;
            dt = -r.delay;
            r.delay = 0f;
        }
        if (!r.started)
        {
            r.started = true;
            if (!Guard(r, static x => TweenApplier.CaptureStart(x))) return;
        }

        float d = r.duration;
        r.elapsed += dt;
        // An endless back-and-forth only needs the place within its round trip; a huge frame would
        // otherwise take a leg at a time (or, once the float cannot drop a leg, never end).
        if (r.pingPongLeft < 0 && d > 0f && r.elapsed >= 2f * d) r.elapsed %= 2f * d;
        while (true)
        {
            if (d > 0f && r.elapsed < d)
            {
                float s = r.elapsed / d;
                Apply(r, r.returning ? 1f - s : s);
                return;
            }
            // A leg has ended.
            r.elapsed = d > 0f ? r.elapsed - d : 0f;
            if (r.pingPongLeft != 0 && !r.returning)
            {
                r.returning = true;
                if (d > 0f) continue;
                Apply(r, 1f); // a zero-length leg shows its end for one frame
                return;
            }
            if (r.returning && (r.pingPongLeft < 0 || r.pingPongLeft > 1))
            {
                if (r.pingPongLeft > 0) r.pingPongLeft--;
                r.returning = false;
                if (d > 0f) continue;
                Apply(r, 0f);
                return;
            }
            Finish(r);
            return;
        }
    }

    private void Apply(TweenRecord r, float legProgress)
    {
        float eased = r.curve is not null ? r.curve.Evaluate(legProgress) : Easing.Evaluate(r.ease, legProgress);
        float reported = TweenApplier.Apply(r, eased);
        if (r.onUpdate is not null) Guard(r, reported);
    }

    private void Finish(TweenRecord r)
    {
        Apply(r, r.returning ? 0f : 1f);
        if (r.dead) return; // the update callback cancelled it
        var done = r.onComplete;
        Kill(r);
        if (done is null) return;
        try { done(); }
        catch (Exception e) when (context.Settings.CatchBehaviourExceptions) { context.Log.Exception(e); }
    }

    private static bool TargetAlive(TweenRecord r)
    {
        if (r.owner is { IsAlive: false }) return false;
        if (r.canvasGroup is Component { IsAlive: false }) return false;
        if (r.anchoredRect is Component { IsAlive: false }) return false;
        return true;
    }

    // A failing callback is logged and ends its tween, so it does not fail again every frame.
    private bool Guard(TweenRecord r, float value)
    {
        try { r.onUpdate!(value); return true; }
        catch (Exception e) when (context.Settings.CatchBehaviourExceptions)
        {
            context.Log.Exception(e);
            if (!r.dead) Kill(r);
            return false;
        }
    }

    private bool Guard(TweenRecord r, Action<TweenRecord> step)
    {
        try { step(r); return true; }
        catch (Exception e) when (context.Settings.CatchBehaviourExceptions)
        {
            context.Log.Exception(e);
            if (!r.dead) Kill(r);
            return false;
        }
    }

    private void Compact()
    {
        hasDead = false;
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.dead)
            {
                r.Reset();
                pool.Push(r);
            }
            else running[w++] = r;
        }
        running.RemoveRange(w, running.Count - w);
    }
}
