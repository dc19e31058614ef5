/*
 * Runs a real PostgreSQL server for tests through its own command line tools. Start finds the
 * tools, makes a folder and a port, then calls initdb and pg_ctl start in that order, and hands
 * back an instance whose server is already up. The instance owns the folder and the server;
 * Dispose stops the one and then deletes the other. Each tool goes through Run, which switches
 * user when needed and turns a failure into an InvalidOperationException.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Collector.Tests;

/// <summary>
/// A throwaway PostgreSQL server (Debian's postgresql) in a private folder on a free loopback
/// port, trusting local connections. initdb refuses to run as root, so as root the server runs as
/// the postgres user on a folder it owns.
/// </summary>
public sealed class TemporaryPostgres : IDisposable
{
    private readonly string folder;
    private readonly string bin;
    /// <summary>
    /// Default for Run: when true, a tool is started through su unless the call says otherwise.
    /// </summary>
    private readonly bool asPostgresUser;

    public int Port { get; }
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=true;Maximum Pool Size=32";

    private TemporaryPostgres(string folder, string bin, bool asPostgresUser, int port)
    {
        this.folder = folder;
        this.bin = bin;
        this.asPostgresUser = asPostgresUser;
        Port = port;
    }

    public static TemporaryPostgres Start()
    {
        var bin = FindBin() ?? throw new InvalidOperationException("PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb); ./test installs it as root with apt-get install postgresql.");
        bool root = Environment.UserName == "root";
        var folder = Directory.CreateTempSubdirectory("collector-pg-").FullName;
        int port = FreePort();
        var server = new TemporaryPostgres(folder, bin, root, port);
        try
        {
            // Has to come before initdb and run as root itself: root made the folder, and the
            // postgres user must be able to write in it.
            if (root) server.Run("chown", ["postgres:postgres", folder], asUser: false);
            // Trust authentication is what lets ConnectionString go without a password. Skipping
            // the sync to disk suits data that is deleted afterwards.
            server.Run(Path.Combine(bin, "initdb"), ["-D", Path.Combine(folder, "data"), "-A", "trust", "-U", "postgres", "--no-sync"]);
            // With -w, pg_ctl returns once the server is ready, so callers can connect at once.
            // The socket and log stay inside the private folder.
            server.Run(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "log"), "-w", "-o",
                $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=100", "start"]);
            return server;
        }
        catch
        {
            // The caller gets no instance when a step throws, so the cleanup has to happen here.
            server.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        try
        {
            // Without a pid file no server runs, as after a failed initdb, and there is nothing to
            // stop.
            if (File.Exists(Path.Combine(folder, "data", "postmaster.pid")))
                Run(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException) { }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Folder names are compared as text, highest first, so 16 is chosen before 15.
    /// </summary>
    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")))
            .OrderByDescending(d => d, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private static int FreePort() => TestSupport.LocalServer.FreePort();

    private void Run(string program, string[] args, bool? asUser = null)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asUser ?? asPostgresUser)
        {
            // su hands one command line to the shell: quote every word.
            start.FileName = "su";
            foreach (var a in (string[])["postgres", "-s", "/bin/sh", "-c", string.Join(' ', new[] { program }.Concat(args).Select(Quote))])
                start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = program;
            foreach (var a in args) start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Both pipes are read while the tool runs; a full pipe would otherwise block it until the
        // timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish within a minute.");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {errors.Result}{output.Result}");
    }

    /// <summary>
    /// A quote inside the word closes the string, adds an escaped quote and reopens it: it's
    /// becomes 'it'\''s'.
    /// </summary>
    private static string Quote(string word) => "'" + word.Replace("'", "'\\''") + "'";
}
