namespace Engine.Core;

/// <summary>
/// The engine's clocks. Game time advances by real time × <see cref="TimeScale"/>; physics steps
/// are taken from a game-time accumulator in steps of <see cref="FixedDeltaTime"/>.
/// </summary>
public sealed partial class ClockState
{
    private double accumulator;
    private double gameTime;
    private double realTime;
    private double sceneLoadedAt;
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;

    /// <summary>
    /// The game clock stands still (a pause of the game, not of the application): game time, its
    /// physics accumulator and the game deltas stay put while real time goes on; the engine runs no
    /// routine, physics step, animator, or tween not marked to run while stopped.
    /// </summary>
    public bool IsStopped { get; set; }

    /// <summary>Raised when the fixed step changes (physics rescales its damping).</summary>
    public event Action<float>? FixedDeltaTimeChanged;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(TimeScale), value, "The time scale cannot be negative.");
            timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(FixedDeltaTime), value, "The fixed step must be positive.");
            if (value == fixedDeltaTime) return;
            // The game time left over from the old step is carried as the same share of a step: a
            // switch from 0.02 s to 0.0006 s would otherwise spend up to 0.02 s in 33 tiny steps in
            // the next frame (the first frame of every slow motion), and the way back would wait.
            accumulator *= value / fixedDeltaTime;
            fixedDeltaTime = value;
            FixedDeltaTimeChanged?.Invoke(value);
        }
    }

    /// <summary>Game seconds of this frame (the fixed step while inside a physics step).</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time => (float)gameTime;
    public double TimeAsDouble => gameTime;
    public float UnscaledTime => (float)realTime;
    public double UnscaledTimeAsDouble => realTime;
    public float TimeSinceLevelLoad => (float)(gameTime - sceneLoadedAt);
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Game time of the physics clock (advances by the fixed step).</summary>
    public double FixedTime { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        // A clock hiccup (a negative or undefined delta) must never run time backwards.
        if (!(realDelta > 0) || float.IsInfinity(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        FrameDeltaTime = IsStopped ? 0f : realDelta * timeScale;
        realTime += realDelta;
        gameTime += FrameDeltaTime;
        accumulator += FrameDeltaTime;
    }

    internal bool TryConsumeFixedStep()
    {
        // A tiny tolerance keeps float noise from dropping a step (0.02 × 0.03 in a 1/60 s frame).
        if (accumulator + fixedDeltaTime * 1e-4 < fixedDeltaTime) return false;
        accumulator -= fixedDeltaTime;
        return true;
    }

    internal void AfterFixedStep() => FixedTime += fixedDeltaTime;
    internal void DropAccumulated() => accumulator = 0;
    internal void EndFrame() => FrameCount++;
    internal void MarkSceneLoaded() => sceneLoadedAt = gameTime;
}
