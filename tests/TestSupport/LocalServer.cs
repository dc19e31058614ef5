using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1, on a port of its own, that hands every request to an answer of
/// the test's; the test-specific servers are built on it.
/// </summary>
public sealed class LocalServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, Task> answer;
    private readonly bool concurrent;
    private readonly Task loop;
    private int requests;

    /// <param name="answer">Answers one request (and closes its response).</param>
    /// <param name="concurrent">Each request is answered on its own task (one may hold while others are answered);
    /// otherwise one after the other, in arrival order.</param>
    public LocalServer(Func<HttpListenerContext, Task> answer, bool concurrent = false)
    {
        this.answer = answer;
        this.concurrent = concurrent;
        Port = FreePort();
        listener.Prefixes.Add(Address);
        listener.Start();
        loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string Address => $"http://127.0.0.1:{Port}/";

    /// <summary>The address of <paramref name="path"/> ("/text") on this server.</summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Requests that have arrived so far.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>A port nothing listens on now (connections to it are refused).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref requests);
            if (concurrent) _ = Task.Run(() => AnswerAsync(context));
            else await AnswerAsync(context);
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            await answer(context);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away (an aborted or refused request).
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
