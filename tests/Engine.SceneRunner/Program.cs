using System.Globalization;
using Engine.Desktop;

namespace Engine.SceneRunner;

/// <summary>
/// Opens one small scene in a window and writes its screenshot, for the windowed tests and
/// the documentation pictures:
///   Engine.SceneRunner SCENE --out FILE.png [--frame N | --seconds T] [--width W --height H] [--value V] [--antialias MODE]
///   Engine.SceneRunner quit-record --out FILE --frames N   (runs N frames, no screenshot; the quit calls write FILE)
/// Scenes: demo, red-box, colorize (V = gray amount 0..255), faded-panel (V = group opacity), text3d, quit-record.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Scenes.TryGet(args[0], out var build))
        {
            Console.Error.WriteLine($"usage: Engine.SceneRunner {{{string.Join('|', Scenes.Names)}}} --out FILE.png [--frame N | --seconds T] [--width W] [--height H] [--value V]");
            return 64;
        }
        string? output = null;
        int frame = 3, width = 540, height = 960, maxFrames = 0;
        float? seconds = null;
        float value = 0;
        bool pausing = false;
        var antialias = Antialiasing.Off;
        for (int i = 1; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--out": output = Next(); break;
                case "--frame": frame = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--value": value = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--pause-when-inactive": pausing = true; break;
                case "--frames": maxFrames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--antialias": antialias = Enum.Parse<Antialiasing>(Next(), ignoreCase: true); break;
                default: Console.Error.WriteLine($"Unknown argument '{args[i]}'."); return 64;
            }
        }
        if (output is null) { Console.Error.WriteLine("--out FILE.png is required."); return 64; }

        Scenes.QuitFile = output;
        var settings = new EngineSettings
        {
            ApplicationName = "engine-scene-runner",
            DataDirectory = Path.Combine(Path.GetTempPath(), "engine-scene-runner-" + Environment.ProcessId),
            RandomSeed = 7,
            EchoLogToConsole = true,
        };
        var options = new DesktopOptions
        {
            Title = "Scene " + args[0],
            Width = width,
            Height = height,
            ScreenshotPath = maxFrames > 0 ? null : output,
            ScreenshotFrame = maxFrames > 0 || seconds is not null ? null : frame,
            ScreenshotAtSeconds = maxFrames > 0 ? null : seconds,
            MaxFrames = maxFrames,
            FixedFrameDelta = 1f / 60f,
            PauseWhenInactive = pausing,
            OpenAudio = false,
            Antialias = antialias,
        };
        return DesktopHost.Run(settings, () => build(value), options);
    }
}
