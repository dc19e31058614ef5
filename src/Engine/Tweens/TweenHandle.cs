namespace Engine.Tweens;

/// <summary>
/// A running tween, to configure in a chain right after starting it
/// (<c>Tween.Move(go, to, 1f).SetEase(EaseType.EaseOutSine).SetOnComplete(done)</c>).
/// Once the tween has finished or been cancelled, every call on the handle does nothing.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenRecord? record;

    internal TweenHandle(TweenRecord record)
    {
        this.record = record;
        Id = record.id;
    }

    /// <summary>Unique and non-zero for a started tween; 0 for the empty handle.</summary>
    public int Id { get; }

    /// <summary>True while the tween waits out its delay or runs.</summary>
    public bool IsRunning => Live is not null;

    private TweenRecord? Live => record is not null && Id != 0 && record.id == Id && !record.dead ? record : null;

    /// <summary>Shapes the progress by one of the standard curves (linear by default).</summary>
    public TweenHandle SetEase(EaseType ease)
    {
        if (Live is { } r) { r.ease = ease; r.curve = null; }
        return this;
    }

    /// <summary>Shapes the progress by a keyframed curve: at the fraction t of the time the progress is curve(t).</summary>
    public TweenHandle SetEase(KeyframedCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is { } r) r.curve = curve;
        return this;
    }

    /// <summary>Waits this many seconds (on the tween's clock) before starting; the start value is read when the wait ends.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } r) r.delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>
    /// Runs to the end value and back, <paramref name="roundTrips"/> times (0 or less: without end);
    /// each return leg takes the same time and runs the same curve backwards.
    /// </summary>
    public TweenHandle SetLoopPingPong(int roundTrips = -1)
    {
        if (Live is { } r) r.pingPongLeft = roundTrips > 0 ? roundTrips : -1;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end; never when it is cancelled.</summary>
    public TweenHandle SetOnComplete(Action? onComplete)
    {
        if (Live is { } r) r.onComplete = onComplete;
        return this;
    }

    /// <summary>
    /// Runs at every update with the tween's value (value and alpha tweens) or its eased progress
    /// (every other kind).
    /// </summary>
    public TweenHandle SetOnUpdate(Action<float>? onUpdate)
    {
        if (Live is { } r) r.onUpdate = onUpdate;
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale (game time is the default).</summary>
    public TweenHandle SetIgnoreTimeScale(bool ignore = true)
    {
        if (Live is { } r) r.ignoreTimeScale = ignore;
        return this;
    }

    /// <summary>
    /// Keeps running, on real time, while the game clock stands still (an interface shown over a
    /// paused game); otherwise it runs as set. Every other tween waits for the clock.
    /// </summary>
    public TweenHandle SetRunsWhileStopped(bool runs = true)
    {
        if (Live is { } r) r.runsWhileStopped = runs;
        return this;
    }

    /// <summary>Stops the tween where it stands; its completion action does not run.</summary>
    public void Cancel()
    {
        Live?.runner?.Cancel(Id);
    }

    public bool Equals(TweenHandle other) => Id == other.Id && ReferenceEquals(record, other.record);
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => Id;
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
    public override string ToString() => Id == 0 ? "Tween(none)" : $"Tween({Id})";
}
