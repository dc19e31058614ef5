using System.Diagnostics;
using Engine.Desktop;
using SkyVolley;
using SkyVolley.Autoplay;

namespace Bench;

/// <summary>
/// `antialias`: what each antialiasing costs on this machine's renderer. Level 30 is played in a
/// 540 x 960 window under Xvfb; after every game frame its picture is drawn again by bare Raylib loops
/// (<see cref="BarePicture"/>), once per mode, in the same window, so each mode meets the same picture
/// and the same machine state. The cost of a mode is its drawing time less the drawing without smoothing.
///   dotnet run -c Release --project bench -- antialias [--seconds S]
/// Goal: `auto` chooses the cheaper smoothing for the renderer (fxaa on a software one, msaa4 on a GPU).
/// </summary>
public sealed class AntialiasBench : ITimedBench
{
    public string Name => "antialias";
    public string Description => "the cost of each antialiasing on this renderer: the same picture drawn off, fxaa, msaa2 and msaa4, paired frame by frame";

    private static readonly Antialiasing[] Modes = [Antialiasing.Off, Antialiasing.Fxaa, Antialiasing.Msaa2, Antialiasing.Msaa4];

    public int Run(string[] args)
    {
        int seconds = PhysicsPlayBench.IntOption(args, "--seconds", 30);
        const int W = WindowPlayBench.Width, H = WindowPlayBench.Height;
        var folder = Directory.CreateTempSubdirectory("antialias-bench-").FullName;
        try
        {
            using var display = VirtualDisplay.AcquireForThisProcess(W, H);
            File.WriteAllText(Path.Combine(folder, KeyValueStore.DefaultFileName), "{\"ints\":{\"" + ApplicationController.LastUnlockedLevelKey + "\":30}}");
            var pilot = new AutoplayPilot { PressProceed = false, PressRestart = false };
            var options = new DesktopOptions
            {
                Title = "antialias", Width = W, Height = H, VSync = false, TargetFps = 0, Resizable = false, FixedFrameDelta = 1f / 60f,
                PauseWhenInactive = false, OpenAudio = false, ProgramPointer = true, AfterFrame = pilot.Step, Antialias = Antialiasing.Off,
            };
            var engine = new EngineSettings { ApplicationName = LaunchSettings.ApplicationName, DataDirectory = folder, RandomSeed = 1 };
            using var app = DesktopApp.Open(engine, SkyVolleyScene.Builder(new LaunchSettings { DataDirectory = folder, AbTestSeed = 1 }), options);
            var pictures = Modes.Select(m => new BarePicture(app.Context.Log, m, m switch { Antialiasing.Msaa2 => 2, Antialiasing.Msaa4 => 4, _ => 0 })).ToArray();
            var times = Modes.Select(_ => new List<double>()).ToArray();
            Console.WriteLine($"antialias on '{app.RendererName}' at {W}x{H}, level 30, {seconds} s of play; load average {PhysicsPlayBench.LoadAverage()}; " +
                              $"auto would choose {DesktopApp.Name(GlFunctions.IsSoftwareRenderer(app.RendererName) ? Antialiasing.Fxaa : Antialiasing.Msaa4)}");
            for (int f = 0; f < seconds * 60; f++)
            {
                if (!app.Step()) break;
                for (int m = 0; m < Modes.Length; m++)
                {
                    // Each mode in turn, starting with a different one each frame, so none always follows the game's frame.
                    int k = (m + f) % Modes.Length;
                    pictures[k].Capture(app.Context, W, H);
                    long t = Stopwatch.GetTimestamp();
                    pictures[k].Draw(W, H);
                    if (f >= 30) times[k].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
            }
            double offMedian = PhysicsPlayBench.Pct(times[0], 0.5), offMean = times[0].Average();
            for (int m = 0; m < Modes.Length; m++)
                Console.WriteLine($"  {DesktopApp.Name(Modes[m]),-6} drawing median {PhysicsPlayBench.Pct(times[m], 0.5):0.00} p99 {PhysicsPlayBench.Pct(times[m], 0.99):0.00} mean {times[m].Average():0.00} ms" +
                                  (m == 0 ? "" : $"; its cost over off: median +{PhysicsPlayBench.Pct(times[m], 0.5) - offMedian:0.00}, mean +{times[m].Average() - offMean:0.00} ms"));
            foreach (var p in pictures) p.Dispose();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("antialias: no window figures: " + e.Message);
            return 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return 0;
    }
}
