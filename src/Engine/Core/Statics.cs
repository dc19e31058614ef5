namespace Engine.Core;

/// <summary>The clock of the running engine context.</summary>
public static class Clock
{
    private static ClockState State => EngineContext.Current.Clock;

    public static float timeScale { get => State.TimeScale; set => State.TimeScale = value; }
    public static float fixedDeltaTime { get => State.FixedDeltaTime; set => State.FixedDeltaTime = value; }
    public static float deltaTime => State.DeltaTime;
    public static float unscaledDeltaTime => State.UnscaledDeltaTime;
    public static float time => State.Time;
    public static float unscaledTime => State.UnscaledTime;
    public static float realtimeSinceStartup => State.UnscaledTime;
    public static float timeSinceLevelLoad => State.TimeSinceLevelLoad;
    public static int frameCount => State.FrameCount;
    public static float fixedTime => (float)State.FixedTime;
    public static bool inFixedTimeStep => State.InFixedStep;
    /// <summary>The game clock stands still: see <see cref="ClockState.IsStopped"/>.</summary>
    public static bool isStopped { get => State.IsStopped; set => State.IsStopped = value; }
}

/// <summary>The input of the current frame.</summary>
public static class Input
{
    private static InputState State => EngineContext.Current.Input;

    public static Vector2 mousePosition => State.mousePosition;
    public static int touchCount => State.touchCount;
    public static bool touchSupported => State.touchSupported;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool GetGamepadButton(GamepadButton button) => State.GetGamepadButton(button);
    public static bool GetGamepadButtonDown(GamepadButton button) => State.GetGamepadButtonDown(button);
    public static bool GetGamepadButtonUp(GamepadButton button) => State.GetGamepadButtonUp(button);
    public static bool GetAnyKeyDown() => State.GetAnyKeyDown();
    public static bool GetAnyGamepadButtonDown() => State.GetAnyGamepadButtonDown();
    /// <summary>Moves the named button to another key, or to none (see <see cref="InputState.MapButton"/>).</summary>
    public static void MapButton(string button, Key key) => State.MapButton(button, key);
    public static bool GetButtonDown(string button) => State.GetButtonDown(button);
    public static bool GetButton(string button) => State.GetButton(button);
    public static bool GetButtonUp(string button) => State.GetButtonUp(button);
    public static int screenWidth => State.screenWidth;
    public static int screenHeight => State.screenHeight;
}

/// <summary>The one scene: reloading it rebuilds everything not marked to survive.</summary>
public static class SceneManager
{
    /// <summary>Loads scene <paramref name="index"/> at the end of the frame. There is one scene, index 0.</summary>
    public static void LoadScene(int index)
    {
        if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), index, "There is one scene, index 0.");
        EngineContext.Current.RequestSceneLoad();
    }
}

/// <summary>Application-wide information and control.</summary>
public static class Application
{
    public static string identifier => EngineContext.Current.App.Identifier;
    public static string version => EngineContext.Current.App.Version;
    public static string? installerName => EngineContext.Current.App.InstallerName;
    /// <summary>A stable per-application hash of the machine id (never the raw id).</summary>
    public static string deviceId => EngineContext.Current.App.DeviceId;
    public static string persistentDataPath => EngineContext.Current.DataDirectory;
    public static bool isPaused => EngineContext.Current.IsPaused;

    /// <summary>Runs the quit calls; the host stops after the current frame.</summary>
    public static void Quit() => EngineContext.Current.Quit();
}

/// <summary>Finding behaviours anywhere in the scene.</summary>
public static class SceneQuery
{
    public static T[] FindAll<T>() where T : class => EngineContext.Current.FindAll<T>();
    /// <summary>Adds the results to <paramref name="results"/> (no array made, for per-frame use).</summary>
    public static void FindAll<T>(List<T> results) where T : class => EngineContext.Current.FindAll(results);
    public static T? FindFirst<T>() where T : class => EngineContext.Current.FindFirst<T>();
}
