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
    private int requests;
    private int invalidBodies;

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

    /// <summary>Every request, whatever its method or body.</summary>
    public int RequestCount => Volatile.Read(ref requests);

    /// <summary>POSTs whose "datas" field was not a JSON array.</summary>
    public int InvalidBodies => Volatile.Read(ref invalidBodies);

    /// <summary>A body above this many bytes is answered 413 (and not recorded); 0: no limit.</summary>
    public int MaxBodyBytes { get; set; }

    /// <summary>The next requests get these status codes, in order; a 3xx one points back at the endpoint.</summary>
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
        Interlocked.Increment(ref requests);
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, context.Request.ContentEncoding))
                body = await reader.ReadToEndAsync().ConfigureAwait(false);
            if (MaxBodyBytes > 0 && context.Request.ContentLength64 > MaxBodyBytes)
            {
                context.Response.StatusCode = 413;
                context.Response.Close();
                return;
            }
            List<string> events;
            string datas;
            try
            {
                datas = FormField(body, "datas");
                events = new List<string>();
                using var doc = JsonDocument.Parse(datas);
                foreach (var e in doc.RootElement.EnumerateArray()) events.Add(e.GetRawText());
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
            {
                Interlocked.Increment(ref invalidBodies);
                context.Response.StatusCode = 400;
                context.Response.Close();
                return;
            }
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
            if (status is >= 300 and < 400) context.Response.RedirectLocation = context.Request.Url!.AbsoluteUri;
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException)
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

    internal static int FreePort() => LocalServer.FreePort();

    public void Dispose()
    {
        stopping.Cancel();
        Release();
        Refuse();
    }
}
