using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Brimble.Collector.Hosting;

/// <summary>
/// Open connections per client address, at most <see cref="perAddress"/>: a connection beyond
/// that is closed at once, before anything is read from it. Connections of trusted proxies carry
/// many clients and are not held to it (Kestrel's overall cap still is).
/// </summary>
public sealed class ConnectionCaps(int perAddress, Func<IPAddress, bool> isTrustedProxy)
{
    private readonly ConcurrentDictionary<IPAddress, int> open = new();

    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is null || isTrustedProxy(address))
        {
            await next(connection);
            return;
        }
        if (open.AddOrUpdate(address, 1, (_, n) => n + 1) > perAddress)
        {
            Leave(address);
            return; // returning closes the connection
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    };

    private void Leave(IPAddress address)
    {
        while (true)
        {
            int n = open.GetValueOrDefault(address);
            if (n <= 1 ? open.TryRemove(new KeyValuePair<IPAddress, int>(address, n)) : open.TryUpdate(address, n - 1, n)) return;
        }
    }

    /// <summary>
    /// The process's limit of open files (soft), or null where it cannot be read. Every connection
    /// takes one; past the limit the server could not even open its database.
    /// </summary>
    public static long? OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var words = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return words.Length > 0 && long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// Files kept free beside those open now: the assemblies still to be loaded (each stays open),
    /// the database, its log and the dashboard's reads, and the runtime's own needs.
    /// </summary>
    public const int ReservedFiles = 192;

    public static int Cap(int wanted)
    {
        if (OpenFileLimit() is not long limit) return wanted;
        int open;
        try
        {
            open = Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (IOException)
        {
            open = 256;
        }
        return (int)Math.Max(16, Math.Min(wanted, limit - open - ReservedFiles));
    }
}
