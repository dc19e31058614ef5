namespace SkyVolley.Scene;

/// <summary>
/// Builds the one scene of the game, at start and on every reload, in start-up order: the
/// application services (their first copies survive reloads), the camera rig, the light, the two
/// themes, the interface with the shot feedback, the controllers, and the content database.
/// </summary>
public static class SkyVolleyScene
{
    /// <summary>The scene with the settings found in the data directory and the environment.</summary>
    public static void Build() => Build(LaunchSettings.ForDataDirectory(EngineContext.Current.DataDirectory, Environment.GetEnvironmentVariable));

    /// <summary>A scene builder for the given settings (the play command passes its command-line options).</summary>
    public static Action Builder(LaunchSettings settings) => () => Build(settings);

    public static void Build(LaunchSettings settings)
    {
        ServicesBuilder.Build(settings);
        CameraRigBuilder.Build();
        LightBuilder.Build();
        var themes = ThemeBuilder.Build();
        var canvas = InterfaceBuilder.Build();
        EffectsBuilder.Build(canvas.transform);
        ControllersBuilder.Build(themes);
        new GameObject("DebugOptionsConsole").AddComponent<DebugOptionsConsole>();
        // The content database is read by ControllersBuilder (GameController.db), once per context.
    }
}
