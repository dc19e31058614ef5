using System.Diagnostics;

namespace Bench;

/// <summary>
/// `startup`: process start to the first frame written as a picture, for the game's release build
/// (self-contained, ReadyToRun, as `./play publish` makes it) against a bare Raylib-cs window built
/// the same way that draws one frame and writes the same kind of picture. Runs alternate, so both
/// meet the same machine; the first run of each is left out (cold disk cache). Also the development
/// build started through `dotnet`, for reference.
///   dotnet run -c Release --project bench -- startup [runs]
/// Goal: the release build within 1.5x of the bare window.
/// </summary>
public sealed class StartupBench : ITimedBench
{
    private const double Goal = 1.5;

    public string Name => "startup";
    public string Description => "process start to first frame: the release build vs a bare Raylib-cs window (both ReadyToRun, self-contained)";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0]) : 9;
        var root = FindRepository();
        var work = Directory.CreateTempSubdirectory("startup-bench-").FullName;
        try
        {
            var game = Publish(Path.Combine(root, "src", "SkyVolley"), Path.Combine(work, "game"), "skyvolley");
            var bare = Publish(Path.Combine(root, "bench", "BareWindow"), Path.Combine(work, "bare"), "bare-window");
            var dev = Path.Combine(root, "src", "SkyVolley", "bin", "Release", "net10.0", "skyvolley.dll");
            using var display = Engine.Desktop.VirtualDisplay.AcquireForThisProcess(540, 960);
            var g = new List<double>(); var b = new List<double>(); var d = new List<double>();
            for (int i = 0; i <= runs; i++)
            {
                double tg = Time(game, [], work, true), tb = Time(bare, [], work, false);
                double td = File.Exists(dev) ? Time("dotnet", [dev], work, true) : double.NaN;
                if (i == 0) continue;
                g.Add(tg); b.Add(tb); d.Add(td);
            }
            double gm = PhysicsPlayBench.Pct(g, 0.5), bm = PhysicsPlayBench.Pct(b, 0.5);
            Console.WriteLine($"start-up on display {display.Name}, {runs} alternating runs after one left out:");
            Console.WriteLine($"  release build (self-contained, ReadyToRun): median {gm:0.000} s, best {g.Min():0.000} s");
            Console.WriteLine($"  bare Raylib-cs window, built the same way:  median {bm:0.000} s, best {b.Min():0.000} s");
            Console.WriteLine($"  ratio median {gm / bm:0.00}, best {g.Min() / b.Min():0.00} (goal {Goal})");
            if (d.All(double.IsFinite)) Console.WriteLine($"  development build through dotnet:           median {PhysicsPlayBench.Pct(d, 0.5):0.000} s");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    internal static string Publish(string project, string output, string executable)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:PublishReadyToRun=true", "-o", output, "-v", "quiet", "-nologo" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"Publishing {project} failed:\n{outText.Result}\n{errText.Result}");
        return Path.Combine(output, executable);
    }

    /// <summary>Seconds from starting the process until its picture is on disk.</summary>
    internal static double Time(string file, IReadOnlyList<string> leading, string work, bool isGame)
    {
        var folder = Directory.CreateDirectory(Path.Combine(work, "run-" + Guid.NewGuid().ToString("N"))).FullName;
        var picture = Path.Combine(folder, "first.png");
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in leading) start.ArgumentList.Add(a);
        var rest = isGame ? new[] { "play", "--data-dir", folder, "--screenshot", picture, "--screenshot-at", "0" } : new[] { picture };
        foreach (var a in rest) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        while (!File.Exists(picture) && !process.HasExited) Thread.Sleep(1);
        double seconds = clock.Elapsed.TotalSeconds;
        process.WaitForExit(30_000);
        if (!File.Exists(picture)) throw new InvalidOperationException($"{file} exited ({process.ExitCode}) without writing its picture.");
        return seconds;
    }

    internal static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SkyVolley.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository (SkyVolley.sln) was not found above " + AppContext.BaseDirectory);
    }
}
