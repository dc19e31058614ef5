namespace Engine.Core;

public sealed partial class ClockState
{
    /// <summary>Every value of the clocks, for a replay's start.</summary>
    internal ClockSnapshot Capture() => new()
    {
        GameTime = gameTime,
        RealTime = realTime,
        Accumulator = accumulator,
        FixedTime = FixedTime,
        TimeScale = timeScale,
        FixedDeltaTime = fixedDeltaTime,
        FrameDeltaTime = FrameDeltaTime,
        UnscaledDeltaTime = UnscaledDeltaTime,
        FrameCount = FrameCount,
        IsStopped = IsStopped,
    };

    /// <summary>Puts the clocks where <paramref name="s"/> found them (the fixed step through its setter, so physics follows).</summary>
    internal void Restore(in ClockSnapshot s)
    {
        FixedDeltaTime = s.FixedDeltaTime;
        TimeScale = s.TimeScale;
        gameTime = s.GameTime;
        realTime = s.RealTime;
        accumulator = s.Accumulator;
        FixedTime = s.FixedTime;
        FrameDeltaTime = s.FrameDeltaTime;
        UnscaledDeltaTime = s.UnscaledDeltaTime;
        FrameCount = s.FrameCount;
        IsStopped = s.IsStopped;
    }
}

/// <summary>The clocks at one moment.</summary>
public struct ClockSnapshot
{
    public double GameTime, RealTime, Accumulator, FixedTime;
    public float TimeScale, FixedDeltaTime, FrameDeltaTime, UnscaledDeltaTime;
    public int FrameCount;
    /// <summary>The game clock stood still (the game's pause).</summary>
    public bool IsStopped;
}
