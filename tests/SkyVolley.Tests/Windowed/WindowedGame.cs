using System.Diagnostics;
using SkyVolley.Autoplay;

namespace SkyVolley.Tests.Windowed;

/// <summary>
/// What the windowed tests share: the game in a window with its trace on, watched line by line, and
/// xdotool to drive it. Every wait is for a line or a file, with a bound only for a hung game.
/// </summary>
internal static class WindowedGame
{
    /// <summary>Bounds for a hung game only: each wait ends as soon as what it waits for comes.</summary>
    public static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(120);
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>The game's executable in a 540 x 960 window on <paramref name="display"/>, from <paramref name="data"/>, printing its trace.</summary>
    public static WatchedProcess Start(string display, string data)
    {
        var executable = GameExecutable.ViaDotnet();
        var start = new ProcessStartInfo(executable.FileName);
        foreach (var a in executable.LeadingArguments) start.ArgumentList.Add(a);
        foreach (var a in new[] { "--trace", "--data-dir", data, "--window-size", "540x960" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        return WatchedProcess.Start(start);
    }

    /// <summary>xdotool, which the windowed tests need (./test installs it).</summary>
    public static string Xdotool() =>
        Programs.Find("xdotool") ?? throw new InvalidOperationException("The windowed tests need xdotool (apt-get install xdotool; ./test installs it).");

    /// <summary>The game's window on <paramref name="display"/>, once it is there.</summary>
    public static string Window(string xdotool, string display) =>
        Programs.RunOnDisplay(xdotool, display, "search", "--sync", "--name", "SkyVolley").Split('\n')[0].Trim();
}
