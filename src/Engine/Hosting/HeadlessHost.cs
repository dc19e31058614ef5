namespace Engine.Hosting;

/// <summary>
/// Runs an engine context without a window: frames at a fixed real delta (60 per second by
/// default), injected input and application events, and a clean dispose so that tests never
/// share state.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<string> exceptions = new();
    private string? ownedDataDirectory;
    private TerminationSignals? signals;

    private HeadlessHost(EngineContext context, float frameDelta, bool failOnException)
    {
        Context = context;
        FrameDelta = frameDelta;
        FailOnException = failOnException;
        context.Log.MessageReceived += OnLog;
    }

    public EngineContext Context { get; }
    public InputState Input => Context.Input;
    /// <summary>Real seconds per frame.</summary>
    public float FrameDelta { get; set; }
    /// <summary>Rethrow, after the frame, an exception a behaviour raised (tests want to see them).</summary>
    public bool FailOnException { get; set; }
    public IReadOnlyList<string> Exceptions => exceptions;
    public bool IsQuit => Context.QuitRequested;

    /// <summary>Starts a context with a data directory and a scene builder, and builds the scene.</summary>
    public static HeadlessHost Start(string? dataDir = null, Action? scene = null, int? seed = 1, float framesPerSecond = 60,
        bool failOnException = true, string applicationName = "engine-app", Action<EngineContext>? configure = null)
    {
        var ownDir = dataDir is null ? Path.Combine(Path.GetTempPath(), "engine-headless-" + Guid.NewGuid().ToString("N")) : null;
        var settings = new EngineSettings
        {
            ApplicationName = applicationName,
            DataDirectory = dataDir ?? ownDir,
            RandomSeed = seed,
        };
        var host = Start(settings, scene, framesPerSecond, failOnException, configure);
        // A directory the host made up for itself goes with it.
        host.ownedDataDirectory = ownDir;
        return host;
    }

    public static HeadlessHost Start(EngineSettings settings, Action? scene, float framesPerSecond = 60, bool failOnException = true,
        Action<EngineContext>? configure = null)
    {
        if (!(framesPerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "Frames per second must be positive.");
        var context = new EngineContext(settings);
        context.MakeCurrent();
        var host = new HeadlessHost(context, 1f / framesPerSecond, failOnException);
        try
        {
            configure?.Invoke(context);
            context.SceneBuilder = scene;
            context.LoadFirstScene();
            host.ThrowIfFailed();
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Exception) exceptions.Add(message + "\n" + stackTrace);
    }

    /// <summary>One frame.</summary>
    public void Tick()
    {
        Context.MakeCurrent();
        Context.Tick(FrameDelta);
        ThrowIfFailed();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !IsQuit; i++) Tick();
    }

    /// <summary>Runs for the given real seconds.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameDelta);
        RunFrames(frames);
    }

    /// <summary>Runs until the condition holds; false when it did not within the real-time limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            if (IsQuit) return false;
            Tick();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds, pausing briefly between frames so that background
    /// work (a web request, a file) can finish; false when it did not within <paramref name="timeout"/>
    /// of wall-clock time. Frames still advance the clocks by <see cref="FrameDelta"/>.
    /// </summary>
    public bool RunUntilWallClock(Func<bool> condition, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (IsQuit || watch.Elapsed > timeout) return condition();
            Tick();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs until the condition holds or fails with a clear message.</summary>
    public void RunUntilOrFail(Func<bool> condition, float maxSeconds, string what)
    {
        if (!RunUntil(condition, maxSeconds))
            throw new TimeoutException($"Not reached within {maxSeconds} s of real time: {what}");
    }

    /// <summary>
    /// For a host that is a process of its own: SIGTERM, SIGINT and SIGHUP quit the application at
    /// the next frame (its quit calls run) instead of ending the process on the spot.
    /// </summary>
    public void QuitOnTerminationSignals() => signals ??= TerminationSignals.QuitOn(Context);

    public void Pause() { Context.MakeCurrent(); Context.SetPaused(true); }
    public void Resume() { Context.MakeCurrent(); Context.SetPaused(false); }

    /// <summary>A mouse click (press in one frame, release in the next) at a screen point.</summary>
    public void ClickAt(Vector2 screenPoint)
    {
        Input.mousePosition = screenPoint;
        Input.SetMouseButton(0, true);
        Tick();
        Input.SetMouseButton(0, false);
        Tick();
    }

    /// <summary>A touch that begins at <paramref name="screenPoint"/> in one frame and ends there in the next.</summary>
    public void TapAt(Vector2 screenPoint, int fingerId = 0)
    {
        Input.AddTouch(new Touch { fingerId = fingerId, phase = TouchPhase.Began, position = screenPoint });
        Tick();
        Input.AddTouch(new Touch { fingerId = fingerId, phase = TouchPhase.Ended, position = screenPoint });
        Tick();
    }

    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Tick();
        Input.SetKey(key, false);
        Tick();
    }

    private void ThrowIfFailed()
    {
        if (!FailOnException || exceptions.Count == 0) return;
        var first = exceptions[0];
        exceptions.Clear();
        throw new InvalidOperationException("A behaviour raised an exception: " + first);
    }

    public void Dispose()
    {
        signals?.Dispose();
        Context.Log.MessageReceived -= OnLog;
        Context.Dispose();
        if (ownedDataDirectory is null) return;
        try { Directory.Delete(ownedDataDirectory, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        ownedDataDirectory = null;
    }
}
