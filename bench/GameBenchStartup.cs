using System.Diagnostics;
using SkyVolley;
using SkyVolley.Autoplay;

namespace Bench;

/// <summary>Start-up: the game's process from its start to its first drawn frame, and building the largest level.</summary>
internal static class GameBenchStartup
{
    private const int Builds = 20;

    public sealed record FirstFrame(double[] Seconds)
    {
        public string Report() =>
            $"  process start to first drawn frame (written as a picture), {Seconds.Length} starts: median {Median(Seconds):0.000} s, first {Seconds[0]:0.000} s";
    }

    public sealed record LoadLevel(int Record, int Objects, double FirstMs, double[] WarmMs)
    {
        public string Report() =>
            $"LoadLevel of the largest level (record {Record}, {Objects} objects): first {FirstMs:0.00} ms, then median {Median(WarmMs):0.00} ms over {WarmMs.Length} builds";
    }

    /// <summary>`skyvolley play` asked for a picture of its first frame; the clock stops when the picture is on disk.</summary>
    public static FirstFrame MeasureFirstFrame(int starts = 3)
    {
        var seconds = new double[starts];
        for (int i = 0; i < starts; i++)
        {
            var folder = Directory.CreateTempSubdirectory("game-bench-start-").FullName;
            try
            {
                var executable = GameExecutable.ViaDotnet();
                seconds[i] = StartupBench.Time(executable.FileName, executable.LeadingArguments, folder, isGame: true);
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
        return new FirstFrame(seconds);
    }

    /// <summary>Builds the record with the most objects into a running scene, again and again.</summary>
    public static LoadLevel MeasureLoadLevel()
    {
        var folder = Directory.CreateTempSubdirectory("game-bench-load-").FullName;
        try
        {
            var engine = new EngineSettings { ApplicationName = LaunchSettings.ApplicationName, DataDirectory = folder, RandomSeed = 1 };
            using var host = HeadlessHost.Start(engine, SkyVolleyScene.Builder(new LaunchSettings { DataDirectory = folder }), failOnException: false);
            var levels = GameController.instance.db.levels;
            int largest = 1, objects = 0;
            for (int r = 1; r < levels.Count; r++)
            {
                int n = 0;
                foreach (var stage in levels[r].stages!) n += stage.levelObjects!.Count;
                if (n > objects) { objects = n; largest = r; }
            }
            var warm = new double[Builds];
            double first = 0;
            for (int i = 0; i <= Builds; i++)
            {
                // A fresh scene each time, as a reload gives; the build is timed alone.
                SceneManager.LoadScene(0);
                host.Tick();
                var clock = Stopwatch.StartNew();
                LevelController.instance.LoadLevel(largest);
                double ms = clock.Elapsed.TotalMilliseconds;
                if (i == 0) first = ms;
                else warm[i - 1] = ms;
            }
            return new LoadLevel(largest, objects, first, warm);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
