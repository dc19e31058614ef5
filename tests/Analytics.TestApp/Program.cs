using Brimble.Analytics;

namespace AnalyticsTestApp;

/// <summary>
/// An application that uses the analytics client, run as a process of its own by the tests that
/// end processes: `Analytics.TestApp DATA_DIR [--push-interval S] [--seed N]`. It records the
/// event "marker", writes "recorded SID" on a line, and runs frames in real time until it quits
/// (a termination signal); then it writes "quit".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Analytics.TestApp DATA_DIR [--push-interval S] [--seed N]");
            return 2;
        }
        float pushInterval = 3f;
        int? seed = null;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--push-interval") pushInterval = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }

        using var host = HeadlessHost.Start(dataDir: args[0], seed: seed, scene: () =>
        {
            Analytics.Builder.Settings.PushInterval = pushInterval;
            Analytics.Builder.Build();
        });
        host.QuitOnTerminationSignals();
        Analytics.LogEvent("marker");
        Console.WriteLine("recorded " + Analytics.SESSION_ID);
        Console.Out.Flush();
        // Frames tell the engine the real time they took, as a window's would: the client's timers run on it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!host.IsQuit)
        {
            Thread.Sleep(15);
            host.FrameDelta = MathF.Min((float)clock.Elapsed.TotalSeconds, 0.1f);
            clock.Restart();
            host.Tick();
        }
        Console.WriteLine("quit");
        return 0;
    }
}
