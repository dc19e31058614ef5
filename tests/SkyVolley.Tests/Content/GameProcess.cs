/*
 * Starts the game's assembly under the dotnet host as a child process and returns its exit code,
 * output and errors, with three minutes as the time limit.
 */
using System.Diagnostics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Content;

/// <summary>The game's executable run as a real process, without a display.</summary>
internal static class GameProcess
{
    /// <summary>The game as built beside the tests.</summary>
    public static string BuiltAssembly => typeof(LevelContent).Assembly.Location;

    public static (int Exit, string Output, string Errors) Run(params string[] args) => Run(BuiltAssembly, args);

    public static (int Exit, string Output, string Errors) Run(string assembly, string[] args)
    {
        // The SDK names its own host in DOTNET_HOST_PATH; without it, "dotnet" is looked up on the
        // PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet);
        start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        // Settings exported in the shell that runs the tests must not change how the child
        // behaves.
        foreach (var name in Environment.GetEnvironmentVariables().Keys)
            if (name is string n && n.StartsWith("SKYVOLLEY_", StringComparison.Ordinal)) start.Environment.Remove(n);
        return Programs.Run(start, TimeSpan.FromMinutes(3));
    }
}
