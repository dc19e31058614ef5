using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.Desktop;
using SkyVolley.Autoplay;

namespace SkyVolley.Tests.Windowed;

/// <summary>
/// The game in a real window on a private virtual screen, driven from outside through the X server
/// with xdotool, as a player's mouse drives it. Its `--trace` lines tell where the jump button is and
/// what the game did.
/// </summary>
public sealed partial class QuickClickTests
{
    [Fact]
    public void Quick_clicks_press_the_jump_button_and_fire_in_the_air_and_no_sound_chatter_reaches_the_terminal()
    {
        if (!OperatingSystem.IsLinux()) return;
        var xdotool = Program("xdotool") ?? throw new InvalidOperationException("The windowed tests need xdotool (apt-get install xdotool; ./test installs it).");
        using var display = VirtualDisplay.Acquire(1080, 1920);
        var data = Directory.CreateTempSubdirectory("skyvolley-quick-click-").FullName;
        using var game = Game.Start(display.Name, data);
        try
        {
            var offered = game.WaitFor(JumpOffered(), StartPatience);
            var window = Run(xdotool, display.Name, "search", "--sync", "--name", "SkyVolley").Split('\n')[0].Trim();

            // `click` sends the press and the release at once, with no time between them.
            Run(xdotool, display.Name, "mousemove", "--window", window, offered.Groups[1].Value, offered.Groups[2].Value, "click", "1");
            game.WaitFor(new Regex("stage 1: Jumping"), Patience);
            // Each click waits for the shot before it, not for a fixed time: a loaded machine draws fewer frames.
            for (int i = 1; i <= 3; i++)
            {
                Run(xdotool, display.Name, "click", "1");
                game.WaitFor(new Regex($@"shots {i}\b"), Patience);
            }
        }
        finally
        {
            game.Stop();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        // Without a sound device the game's one notice is all that is said about sound.
        Assert.DoesNotContain("ALSA", game.Output);
        Assert.DoesNotContain("AUDIO:", game.Output);
    }

    [Fact]
    public void Quick_Space_presses_jump_and_fire_in_the_air()
    {
        if (!OperatingSystem.IsLinux()) return;
        var xdotool = Program("xdotool") ?? throw new InvalidOperationException("The windowed tests need xdotool (apt-get install xdotool; ./test installs it).");
        using var display = VirtualDisplay.Acquire(1080, 1920);
        var data = Directory.CreateTempSubdirectory("skyvolley-quick-key-").FullName;
        using var game = Game.Start(display.Name, data);
        try
        {
            game.WaitFor(JumpOffered(), StartPatience);
            var window = Run(xdotool, display.Name, "search", "--sync", "--name", "SkyVolley").Split('\n')[0].Trim();
            // `key` sends the press and the release at once, between two of the game's frames.
            Run(xdotool, display.Name, "key", "--window", window, "space");
            game.WaitFor(new Regex("stage 1: Jumping"), Patience);
            // Each press waits for the shot before it, not for a fixed time.
            for (int i = 1; i <= 3; i++)
            {
                Run(xdotool, display.Name, "key", "--window", window, "space");
                game.WaitFor(new Regex($@"shots {i}\b"), Patience);
            }
        }
        finally
        {
            game.Stop();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Bounds for a hung game only: each wait ends as soon as its line is printed.</summary>
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [GeneratedRegex(@"offered " + PanelButtons.Jump + @" at (\d+),(\d+)")]
    private static partial Regex JumpOffered();

    /// <summary>The game's executable with its output collected line by line.</summary>
    internal sealed class Game : IDisposable
    {
        private readonly Process process;
        private readonly BlockingCollection<string> lines = new();
        private readonly List<string> all = new();

        private Game(Process process) => this.process = process;

        public string Output { get { lock (all) return string.Join('\n', all); } }

        public static Game Start(string display, string data)
        {
            var executable = GameExecutable.ViaDotnet();
            var start = new ProcessStartInfo(executable.FileName)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in executable.LeadingArguments) start.ArgumentList.Add(a);
            foreach (var a in new[] { "--trace", "--data-dir", data, "--window-size", "540x960" }) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("WAYLAND_DISPLAY");
            var game = new Game(Process.Start(start)!);
            game.process.OutputDataReceived += (_, e) => game.Take(e.Data);
            game.process.ErrorDataReceived += (_, e) => game.Take(e.Data);
            game.process.BeginOutputReadLine();
            game.process.BeginErrorReadLine();
            return game;
        }

        private void Take(string? line)
        {
            if (line is null) return;
            lock (all) all.Add(line);
            lines.Add(line);
        }

        public Match WaitFor(Regex pattern, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (lines.TryTake(out var line, Remaining(until)))
            {
                var match = pattern.Match(line);
                if (match.Success) return match;
            }
            throw new TimeoutException($"The game did not print /{pattern}/ within {timeout.TotalSeconds:0} s. It printed:\n{Output}");
        }

        private static TimeSpan Remaining(DateTime until)
        {
            var left = until - DateTime.UtcNow;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }

        public void Stop()
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(10_000);
        }

        public void Dispose()
        {
            Stop();
            process.Dispose();
        }
    }

    internal static string Run(string program, string display, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(20_000)) { process.Kill(); throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish."); }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {process.ExitCode}: {errors.Result}");
        return output.Result;
    }

    internal static string? Program(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }
}
