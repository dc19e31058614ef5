using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Brimble.Analytics.Tests.Support;

/// <summary>One POST as the server saw it: the path, the "datas" field and its array elements as sent.</summary>
public sealed record ReceivedPost(string Path, string ContentType, string Datas, IReadOnlyList<string> Events);

/// <summary>
/// A real HTTP server on 127.0.0.1 that records each POST and answers with the planned status
/// codes (200 when none is planned). It can hold requests unanswered, and refuse connections
/// by closing its listener.
/// </summary>
public sealed class RecordingServer : IDisposable
{
    private readonly object gate = new();
    private readonly List<ReceivedPost> posts = new();
    private readonly Queue<int> plannedStatus = new();
    private readonly CancellationTokenSource stopping = new();
    private HttpListener? listener;
    private TaskCompletionSource holdRelease = NewRelease();
    private bool holding;

    public RecordingServer()
    {
        Port = FreePort();
        Accept();
    }

    public int Port { get; }

    /// <summary>The analytics endpoint setting pointing here (the client appends the API version).</summary>
    public string Endpoint => $"http://127.0.0.1:{Port}/eventv";

    public IReadOnlyList<ReceivedPost> Posts
    {
        get { lock (gate) return posts.ToArray(); }
    }

    public int PostCount
    {
        get { lock (gate) return posts.Count; }
    }

    /// <summary>The next requests get these status codes, in order.</summary>
    public void Plan(params int[] statusCodes)
    {
        lock (gate) foreach (var s in statusCodes) plannedStatus.Enqueue(s);
    }

    /// <summary>Requests are recorded but not answered until <see cref="Release"/>.</summary>
    public void Hold()
    {
        lock (gate) { holding = true; holdRelease = NewRelease(); }
    }

    public void Release()
    {
        lock (gate) { holding = false; holdRelease.TrySetResult(); }
    }

    /// <summary>Closes the listening socket: connections are refused until <see cref="Accept"/>.</summary>
    public void Refuse()
    {
        var l = listener;
        listener = null;
        l?.Close();
    }

    public void Accept()
    {
        if (listener is not null) return;
        var l = new HttpListener();
        l.Prefixes.Add($"http://127.0.0.1:{Port}/");
        l.Start();
        listener = l;
        _ = Task.Run(() => Serve(l));
    }

    private async Task Serve(HttpListener l)
    {
        while (l.IsListening && !stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await l.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, context.Request.ContentEncoding))
                body = await reader.ReadToEndAsync().ConfigureAwait(false);
            var datas = FormField(body, "datas");
            var events = new List<string>();
            using (var doc = JsonDocument.Parse(datas))
                foreach (var e in doc.RootElement.EnumerateArray()) events.Add(e.GetRawText());
            Task release;
            int status;
            lock (gate)
            {
                posts.Add(new ReceivedPost(context.Request.Url!.AbsolutePath, context.Request.ContentType ?? "", datas, events));
                release = holding ? holdRelease.Task : Task.CompletedTask;
                status = plannedStatus.Count > 0 ? plannedStatus.Dequeue() : 200;
            }
            await release.WaitAsync(stopping.Token).ConfigureAwait(false);
            context.Response.StatusCode = status;
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException or JsonException)
        {
            try { context.Response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    private static string FormField(string body, string name)
    {
        foreach (var part in body.Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && part[..eq] == name) return WebUtility.UrlDecode(part[(eq + 1)..]);
        }
        throw new InvalidDataException($"The form has no field '{name}': {body[..Math.Min(200, body.Length)]}");
    }

    private static TaskCompletionSource NewRelease() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stopping.Cancel();
        Release();
        Refuse();
    }
}
