using System.Diagnostics;
using Engine.Desktop;
using SkyVolley.Autoplay;

namespace SkyVolley.Cli;

/// <summary>
/// The play command on a machine without a screen: says so, gets a virtual one (Xvfb, installed
/// when it is missing and this machine allows it), and lets the autoplay player play from the stored
/// progress in the window there, writing a few pictures to a folder it names. Without any way to
/// draw, the levels are played headless instead. The player's own progress and analytics files are
/// left as they are: the run plays in a copy of the data directory.
/// </summary>
internal static class NoDisplayFallback
{
    private const int DemoLevels = 2;
    private const float FrameSeconds = 1f / 60f;
    /// <summary>Two levels of four stages with their panels take well under this.</summary>
    private const int MaxFrames = 60 * 150;

    /// <summary>True when a window can be opened here: any system but Linux, or Linux with an X or Wayland display.</summary>
    public static bool HasDisplay(Func<string, string?> environment) =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(environment("DISPLAY"))
        || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    /// <summary>Null when there is a display (play as usual); otherwise runs the fallback and returns its exit code.</summary>
    public static int? RunIfNoDisplay(PlayOptions play, LaunchSettings settings)
    {
        if (HasDisplay(Environment.GetEnvironmentVariable)) return null;
        var output = Console.Out;
        output.WriteLine("skyvolley: there is no display here (DISPLAY is unset), so the game plays itself on a virtual screen.");
        if (!EnsureXvfb(output))
            return PlayHeadless(settings, output);

        // A picture the caller asked for is drawn on the virtual screen by the usual path.
        if (play.ScreenshotPath is not null)
        {
            keptDisplay = VirtualDisplay.AcquireForThisProcess(settings.WindowWidth, settings.WindowHeight);
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => keptDisplay?.Dispose();
            return null;
        }
        return PlayOnVirtualScreen(settings, play, output);
    }

    private static VirtualDisplay? keptDisplay;

    /// <summary>A folder of this run's own, named for the moment it starts: a second run in the same
    /// second takes "-2", "-3", ..., so two runs never write into one folder.</summary>
    internal static string NewPictureFolder(string parent)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        for (int n = 1; ; n++)
        {
            var folder = Path.Combine(parent, n == 1 ? stamp : $"{stamp}-{n}");
            if (DataPaths.CreateNewDirectory(folder)) return folder;
        }
    }

    private static int PlayOnVirtualScreen(LaunchSettings settings, PlayOptions play, TextWriter output)
    {
        var folder = NewPictureFolder(Path.Combine(settings.DataDirectory ?? Path.GetTempPath(), "screenshots"));
        var scratch = ScratchCopy(settings.DataDirectory);
        try
        {
            using var display = VirtualDisplay.AcquireForThisProcess(settings.WindowWidth, settings.WindowHeight);
            output.WriteLine($"skyvolley: virtual screen {display.Name} ({settings.WindowWidth}x{settings.WindowHeight}); the autoplay player plays from level {StoredLevel(scratch)}.");
            output.WriteLine($"skyvolley: screenshots go to {folder}");

            var pilot = new AutoplayPilot { ReactionSeconds = 0.4f };
            var pictures = new DemoPictures(folder);
            var engine = new EngineSettings
            {
                ApplicationName = LaunchSettings.ApplicationName,
                ApplicationVersion = typeof(NoDisplayFallback).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
                DataDirectory = scratch,
                RandomSeed = play.Seed,
            };
            var window = new DesktopOptions
            {
                Title = "SkyVolley",
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                VSync = false,
                TargetFps = 0,
                OpenAudio = false,
                PauseWhenInactive = false,
                FixedFrameDelta = FrameSeconds,
                MaxFrames = play.MaxFrames > 0 ? play.MaxFrames : MaxFrames,
                AfterFrame = pilot.Step,
                ProgramPointer = true,
                PictureRequest = context =>
                {
                    var path = pictures.Next(context);
                    if (path is not null) output.WriteLine($"  {Path.GetFileName(path)}");
                    if (pictures.Done) context.Quit();
                    return path;
                },
            };
            // Offline, whatever the settings say: this run is not the player's.
            var launch = settings with { DataDirectory = scratch, AnalyticsEndpoint = null, ConfigUrl = null };
            int code = DesktopHost.Run(engine, SkyVolleyScene.Builder(launch), window);
            output.WriteLine($"skyvolley: {pictures.Written.Count} screenshot(s) in {folder}; {pilot.ShotsTapped} shot(s) fired by the autoplay player.");
            return code != 0 ? code : pictures.Written.Count > 0 ? 0 : 1;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("skyvolley: the virtual screen did not work: " + OneLine.Escape(e.Message));
            return PlayHeadless(settings, output);
        }
        finally
        {
            TryDelete(scratch);
        }
    }

    /// <summary>No way to draw at all: the levels from the stored progress are played headless instead.</summary>
    private static int PlayHeadless(LaunchSettings settings, TextWriter output)
    {
        var scratch = ScratchCopy(settings.DataDirectory);
        try
        {
            int first = StoredLevel(scratch);
            output.WriteLine($"skyvolley: no virtual screen either; playing levels {first}-{first + DemoLevels - 1} headless (skyvolley simulate) instead.");
            var levels = new List<int>();
            for (int i = 0; i < DemoLevels; i++) levels.Add(first + i);
            var report = Simulation.Run(new SimulationOptions { Levels = levels, DataDirectory = scratch }, run => output.WriteLine(SimulateCommand.Line(run)));
            output.WriteLine(report.Summary());
            return report.allPassed ? 0 : 1;
        }
        finally
        {
            TryDelete(scratch);
        }
    }

    /// <summary>Xvfb is on the path, or has just been installed with apt-get (as root).</summary>
    private static bool EnsureXvfb(TextWriter output)
    {
        if (OnPath("Xvfb")) return true;
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !OnPath("apt-get"))
        {
            output.WriteLine("skyvolley: Xvfb is not installed, and this user cannot install it (as root: apt-get install -y xvfb).");
            return false;
        }
        output.WriteLine("skyvolley: installing Xvfb (apt-get install -y xvfb) ...");
        if (!AptGet("install -y -q xvfb") && !(AptGet("update -q") && AptGet("install -y -q xvfb")))
        {
            output.WriteLine("skyvolley: Xvfb could not be installed.");
            return false;
        }
        return OnPath("Xvfb");
    }

    private static bool AptGet(string arguments)
    {
        var start = new ProcessStartInfo("apt-get", arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        try
        {
            using var process = Process.Start(start);
            if (process is null) return false;
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                process.Kill(entireProcessTree: true);
                return false;
            }
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static bool OnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }

    /// <summary>A fresh data directory holding a copy of the player's key-value store (the stored progress), nothing else.</summary>
    private static string ScratchCopy(string? dataDirectory)
    {
        var scratch = Directory.CreateTempSubdirectory("skyvolley-autoplay-").FullName;
        if (dataDirectory is null) return scratch;
        var store = Path.Combine(dataDirectory, KeyValueStore.DefaultFileName);
        try
        {
            // Read as the store reads it: a FIFO or a device is not waited on, and nothing is written back.
            if (DataFile.ReadIfPresent(store, KeyValueStore.MaxFileBytes) is { } progress)
                File.WriteAllBytes(Path.Combine(scratch, KeyValueStore.DefaultFileName), progress);
        }
        catch (DataFileException e)
        {
            Console.Error.WriteLine($"skyvolley: the key-value store {e.Message}; the autoplay player plays from level 1 (the store is left as it is).");
        }
        return scratch;
    }

    private static int StoredLevel(string dataDirectory)
    {
        var store = new KeyValueStore(Path.Combine(dataDirectory, KeyValueStore.DefaultFileName), new AppLog(false));
        int level = store.GetInt(ApplicationController.LastUnlockedLevelKey, 1);
        return level >= 1 ? level : 1;
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
