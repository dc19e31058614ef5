/*
 * Runs the collector as a process: read the settings, start the app, print where it listens, then
 * wait for shutdown. Each stage ends the run with its own exit code, 2 for bad settings, 1 for a
 * failed start and 0 after a normal stop. Errors go to standard error, so standard output holds
 * just the start-up lines.
 */
using Microsoft.AspNetCore.Connections;

namespace Brimble.Collector;

/// <summary>
/// `brimble-collector [options]`: receives the analytics client's uploads and serves the dashboard
/// until Ctrl+C. Options and environment variables: see <see cref="SettingsReader"/>.
/// </summary>
public static class Program
{
    public const int ExitUsage = 2;
    public const int ExitFailed = 1;

    public static async Task<int> Main(string[] args)
    {
        CollectorSettings settings;
        try
        {
            settings = SettingsReader.Read(args, Environment.GetEnvironmentVariable);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine("collector: " + e.Message);
            return ExitUsage;
        }

        CollectorApp app;
        try
        {
            app = await CollectorApp.StartAsync(settings, message => Console.Error.WriteLine($"collector: {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {message}"));
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            // The more specific catch stands first, since the one below also takes IOException and
            // would hide the advice about the port.
            Console.Error.WriteLine($"collector: port {settings.Port} on {settings.Bind} is in use; choose another with --port N (0 picks a free one).");
            return ExitFailed;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            Console.Error.WriteLine("collector: could not start: " + e.Message);
            return ExitFailed;
        }

        // Disposal runs on the way out even if waiting throws, and Main returns 0 only after it
        // has finished.
        await using (app)
        {
            // The address comes from the app and not from the settings, because port 0 is replaced
            // by a real one at start.
            Console.WriteLine($"Collector listening on {app.Address} ({app.StoreDescription})");
            Console.WriteLine($"Dashboard:          {app.Address}");
            Console.WriteLine($"analytics-endpoint: {app.AnalyticsEndpoint}");
            Console.WriteLine($"Play into it:       ./play --analytics-endpoint {app.AnalyticsEndpoint}" + (settings.IngestionKey is null ? "" : " --analytics-key <the ingestion key>"));
            Console.WriteLine("Ctrl+C stops it.");
            await app.WaitForShutdownAsync();
        }
        return 0;
    }
}
