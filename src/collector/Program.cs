/*
 * Starts the collector in three stages: read the settings, start the app, wait for shutdown. Main
 * passes each stage the result of the one before, and a failure it catches in the first two goes
 * to standard error behind "collector: ". StartFailure words the startup failures, searching the
 * chain of inner exceptions with Find and flattening other libraries' messages with OneLine. Its
 * tests run from specific causes to general ones, so their order matters.
 */
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Data.Sqlite;

namespace Brimble.Collector;

/// <summary>
/// `brimble-collector [options]`: receives the analytics client's uploads and serves the dashboard
/// until Ctrl+C. Options and environment variables: see <see cref="SettingsReader"/>. Whatever
/// stops the start (a setting, an address, a port, the database) is one line naming it and exit 2.
/// </summary>
public static class Program
{
    public const int ExitUsage = 2;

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
            // The Z in the format is literal text, true only because the time is UTC. Log lines go
            // to standard error, apart from the banner on standard output.
            app = await CollectorApp.StartAsync(settings, message => Console.Error.WriteLine($"collector: {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {message}"));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("collector: " + StartFailure(e, settings));
            return ExitUsage;
        }

        // Disposal runs once the wait ends, also if it throws, and completes before the exit code
        // is returned.
        await using (app)
        {
            Console.WriteLine($"Collector listening on {app.Address} ({app.StoreDescription})");
            Console.WriteLine($"Dashboard:          {app.Address}");
            Console.WriteLine($"analytics-endpoint: {app.AnalyticsEndpoint}");
            Console.WriteLine($"Play into it:       ./play --analytics-endpoint {app.AnalyticsEndpoint}" + (settings.IngestionKey is null ? "" : " --analytics-key <the ingestion key>"));
            Console.WriteLine("Ctrl+C stops it.");
            await app.WaitForShutdownAsync();
        }
        return 0;
    }

    /// <summary>One line that names the address, port or file at fault.</summary>
    public static string StartFailure(Exception e, CollectorSettings settings)
    {
        string where = $"{settings.Bind} port {settings.Port}";
        var socket = Find<SocketException>(e);
        // The cause may be wrapped, for instance in an IOException, so the chain is searched here
        // before the broad IOException test below can claim it.
        if (Find<AddressInUseException>(e) is not null || socket?.SocketErrorCode == SocketError.AddressAlreadyInUse)
            return $"port {settings.Port} on {settings.Bind} is in use; choose another with --port N (0 picks a free one).";
        if (socket?.SocketErrorCode == SocketError.AddressNotAvailable)
            return $"bind {settings.Bind} is not an address of this machine; give one of its own (127.0.0.1 for this machine only, 0.0.0.0 for all).";
        if (socket?.SocketErrorCode == SocketError.AccessDenied)
            return $"port {settings.Port} on {settings.Bind} may not be opened by this user (ports below 1024 need privileges); choose another with --port N.";
        if (socket is not null)
            return $"cannot listen on {where}: {OneLine(socket.Message)}";
        if (e is SettingsException) return e.Message;
        // This must precede the DbException test, because SqliteException derives from that type.
        // With PostgreSQL configured the file path would name a database not in use, hence the
        // second condition. The switch binds tighter than +, so the chosen text is appended to the
        // path.
        if (Find<SqliteException>(e) is { } sqlite && settings.PostgresConnection is null)
            return $"the database {settings.DatabasePath} " + sqlite.SqliteErrorCode switch
            {
                26 => "is not an SQLite database (damaged, or another kind of file): move it away to start with an empty one.",
                11 => "is damaged: move it away to start with an empty one.",
                8 => "is read-only: give the collector a writable file (see --data-dir).",
                14 => Directory.Exists(settings.DatabasePath) ? "is a directory, not a file." : "cannot be opened: " + OneLine(sqlite.Message),
                _ => "could not be opened: " + OneLine(sqlite.Message),
            };
        if (Find<UnauthorizedAccessException>(e) is { } denied) return $"the data directory {settings.DataDirectory} cannot be written: {OneLine(denied.Message)}";
        if (Find<System.Data.Common.DbException>(e) is { } db) return "the database could not be opened: " + OneLine(db.Message);
        if (Find<IOException>(e) is { } io) return $"could not start ({where}, {settings.DataDirectory}): {OneLine(io.Message)}";
        return $"could not start ({where}): {OneLine(e.Message)}";
    }

    /// <summary>
    /// Checks e itself first, then each InnerException, and returns the outermost match, subclasses
    /// included, or null when none fits.
    /// </summary>
    private static T? Find<T>(Exception? e) where T : Exception
    {
        for (; e is not null; e = e.InnerException) if (e is T t) return t;
        return null;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
