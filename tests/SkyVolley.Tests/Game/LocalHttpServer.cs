/*
 * Runs an HttpListener on the loopback address so that tests can let a client send real requests
 * and then read what arrived. The constructor opens the port and starts a background loop that
 * answers one request at a time until Dispose stops the listener. The loop and the test thread
 * share the request counter and the list of posts, so the counter is changed with Interlocked and
 * the list under a lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;

namespace SkyVolley.Tests.Game;

/// <summary>A real HTTP server on 127.0.0.1 that answers every request with a fixed status and
/// body, and keeps what it was sent (the analytics "datas" field of each POST).</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly List<string> posted = new();
    private int requests;

    public LocalHttpServer(string body = "{}", int status = 200)
    {
        Body = body;
        Status = status;
        // Port 0 lets the system pick a free port. The listener's prefix must name a number, so it
        // is read from the probe, which lets go of the port first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Address);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Address { get; }
    public string Body { get; set; }
    public int Status { get; set; }
    public int Requests => Volatile.Read(ref requests);

    /// <summary>The "datas" fields posted so far, in arrival order.</summary>
    public string[] Posted
    {
        get { lock (posted) return posted.ToArray(); }
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the waiting call throw, and that ends the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref requests);
            if (context.Request.HttpMethod == "POST")
            {
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var form = HttpUtility.ParseQueryString(await reader.ReadToEndAsync());
                // Stored before the reply goes out, so a client that has its answer finds its post
                // in the list. A missing field is kept as an empty string.
                lock (posted) posted.Add(form["datas"] ?? "");
            }
            var bytes = Encoding.UTF8.GetBytes(Body);
            context.Response.StatusCode = Status;
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
