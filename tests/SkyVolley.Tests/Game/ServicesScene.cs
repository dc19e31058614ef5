
namespace SkyVolley.Tests.Game;

/// <summary>A host whose scene holds only the application services, as the game's scene builds them.</summary>
internal static class ServicesScene
{
    public static HeadlessHost Start(string dataDir, LaunchSettings? settings = null)
    {
        var s = settings ?? new LaunchSettings();
        return HeadlessHost.Start(dataDir: dataDir, scene: () => ServicesBuilder.Build(s with { DataDirectory = dataDir }),
            applicationName: LaunchSettings.ApplicationName);
    }
}
