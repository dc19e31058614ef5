/*
 * Accepts connections on a loopback port and keeps each one unanswered, so a test can see how many
 * requests a client leaves open. The constructor starts the accept loop, which counts a connection
 * and hands it to its own Hold task; Hold lowers the count when reading ends. The tasks and the
 * test thread share the counters, hence Interlocked and Volatile. Dispose ends the loop and the
 * reads through one token.
 */
using System.Net;
using System.Net.Sockets;

namespace Brimble.Analytics.Tests.Support;

/// <summary>
/// An HTTP endpoint on 127.0.0.1 that reads each request and never answers, counting the
/// connections that are open at once (a connection counts until the client closes it).
/// </summary>
public sealed class HoldingServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private int open;
    private int maxOpen;
    private int accepted;

    public HoldingServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Port 0 in the constructor lets the system choose, so the real number is known only after
    /// Start.
    /// </summary>
    public string Endpoint => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/eventv";
    public int Open => Volatile.Read(ref open);
    public int MaxOpen => Volatile.Read(ref maxOpen);
    public int Accepted => Volatile.Read(ref accepted);

    private async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            Interlocked.Increment(ref accepted);
            // Counted before Hold starts, so the decrement there cannot come first.
            int now = Interlocked.Increment(ref open);
            int seen;
            while (now > (seen = Volatile.Read(ref maxOpen)) && Interlocked.CompareExchange(ref maxOpen, now, seen) != seen) { }
            _ = Task.Run(() => Hold(client));
        }
    }

    /// <summary>Reads whatever comes until the client closes the connection.</summary>
    private async Task Hold(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[64 * 1024];
            // A read of 0 bytes means the client has closed its side.
            while (await stream.ReadAsync(buffer, stopping.Token).ConfigureAwait(false) > 0) { }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
        finally
        {
            Interlocked.Decrement(ref open);
            client.Dispose();
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
    }
}
