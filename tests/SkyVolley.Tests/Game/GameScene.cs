using System.Globalization;

namespace SkyVolley.Tests.Game;

/// <summary>The game's real scene on the headless host, launched into a temporary data directory.</summary>
internal static class GameScene
{
    /// <summary>Starts the scene; <paramref name="level"/> other than 1 is stored first as the last unlocked level,
    /// and <paramref name="ints"/> and <paramref name="floats"/> are put into the store before it opens;
    /// <paramref name="touchScreen"/> starts it on a platform with a touch screen.</summary>
    public static HeadlessHost Launch(TempDataDir dir, LocalHttpServer? endpoint = null, int level = 1,
        IReadOnlyDictionary<string, int>? ints = null, IReadOnlyDictionary<string, float>? floats = null, bool touchScreen = false)
    {
        var storedInts = new Dictionary<string, int>(ints ?? new Dictionary<string, int>());
        if (level != 1) storedInts["lastUnlockedLevel"] = level;
        if (storedInts.Count > 0 || floats is { Count: > 0 })
            File.WriteAllText(dir.File("prefs.json"), $"{{\"ints\":{Json(storedInts)},\"floats\":{Json(floats ?? new Dictionary<string, float>())}}}");
        var settings = new LaunchSettings { DataDirectory = dir.Path, AnalyticsEndpoint = endpoint is null ? null : endpoint.Address + "eventv" };
        return HeadlessHost.Start(dataDir: dir.Path, scene: SkyVolleyScene.Builder(settings), applicationName: LaunchSettings.ApplicationName,
            configure: context => context.Input.touchSupported = touchScreen);
    }

    private static string Json<T>(IReadOnlyDictionary<string, T> values) where T : IFormattable =>
        "{" + string.Join(",", values.Select(kv => $"\"{kv.Key}\":{kv.Value.ToString(null, CultureInfo.InvariantCulture)}")) + "}";
}
