using System.Collections.Concurrent;
using System.Net.Http;

namespace Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No response: the address was invalid, or the connection failed, was refused or timed out.</summary>
    ConnectionError,
    /// <summary>A response arrived with a status code of 400 or above.</summary>
    ProtocolError,
}

/// <summary>
/// A web request running in the background. It completes on the main thread (in the routine
/// phase of a frame), so a routine can wait for it and read the result without locks.
/// </summary>
public sealed class WebRequest : IAsyncOperation
{
    internal WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }
    public string Method { get; }
    public bool IsDone { get; internal set; }
    /// <summary>The HTTP status code, or 0 when no response arrived.</summary>
    public long ResponseCode { get; internal set; }
    /// <summary>No response: the connection failed, was refused or timed out.</summary>
    public bool IsNetworkError { get; internal set; }
    /// <summary>A response arrived with a status code of 400 or above.</summary>
    public bool IsHttpError { get; internal set; }
    public bool IsError => IsNetworkError || IsHttpError;
    public WebRequestResult Result => !IsDone ? WebRequestResult.InProgress
        : IsNetworkError ? WebRequestResult.ConnectionError
        : IsHttpError ? WebRequestResult.ProtocolError
        : WebRequestResult.Success;
    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; internal set; }
    /// <summary>The response body as text (empty when none arrived).</summary>
    public string Text { get; internal set; } = "";
    /// <summary>The response body as text; the same as <see cref="Text"/>.</summary>
    public string Body => Text;
    /// <summary>Called on the main thread when the request completes.</summary>
    public event Action<WebRequest>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>GET of text and POST of an HTML form, completing on the main thread.</summary>
public sealed class HttpService : IDisposable
{
    private readonly HttpClient client;
    private readonly ConcurrentQueue<WebRequest> finished = new();
    private readonly AppLog? log;
    private int inFlight;
    /// <summary>Headers added to every request whose address starts with the prefix (a server's key, for example).</summary>
    private (string Prefix, string Name, string Value)[] requestHeaders = [];

    public HttpService(TimeSpan timeout) : this(timeout, null) { }

    /// <param name="log">Where a failing completion handler is reported; it never stops the frame.</param>
    public HttpService(TimeSpan timeout, AppLog? log)
    {
        this.log = log;
        client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = timeout }) { Timeout = timeout };
    }

    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>
    /// Sends the header with every later request whose address starts with <paramref name="urlPrefix"/>
    /// (ordinal comparison); setting the same prefix and name again replaces the value. Headers do
    /// not follow a redirect to another address.
    /// </summary>
    public void SetRequestHeader(string urlPrefix, string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(urlPrefix);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var kept = Array.FindAll(requestHeaders, h => !(h.Prefix == urlPrefix && string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)));
        requestHeaders = [.. kept, (urlPrefix, name, value)];
    }

    public WebRequest Get(string url) => Send(new WebRequest(url, "GET"), () => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>POSTs the fields as application/x-www-form-urlencoded.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var list = fields.ToList();
        return Send(new WebRequest(url, "POST"), () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) });
    }

    private WebRequest Send(WebRequest request, Func<HttpRequestMessage> build)
    {
        HttpRequestMessage message;
        try
        {
            message = build();
            foreach (var (prefix, name, value) in requestHeaders)
                if (request.Url.StartsWith(prefix, StringComparison.Ordinal)) message.Headers.TryAddWithoutValidation(name, value);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            request.IsNetworkError = true;
            request.Error = $"Invalid address '{request.Url}': {e.Message}";
            finished.Enqueue(request);
            return request;
        }
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await client.SendAsync(message).ConfigureAwait(false);
                request.ResponseCode = (long)response.StatusCode;
                request.Text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if ((int)response.StatusCode >= 400)
                {
                    request.IsHttpError = true;
                    request.Error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
                }
            }
            catch (TaskCanceledException)
            {
                request.IsNetworkError = true;
                request.Error = "Request timeout";
            }
            catch (Exception e)
            {
                // Whatever went wrong (refused, reset, a scheme the client does not speak, a
                // client disposed at shutdown), the request failed and must say so.
                request.IsNetworkError = true;
                request.IsHttpError = false;
                request.Error = e.InnerException?.Message ?? e.Message;
            }
            finally
            {
                message.Dispose();
                finished.Enqueue(request);
                Interlocked.Decrement(ref inFlight);
            }
        });
        return request;
    }

    /// <summary>Marks finished requests done; called by the frame loop on the main thread.</summary>
    internal void DeliverCompleted()
    {
        while (finished.TryDequeue(out var r))
        {
            r.IsDone = true;
            try
            {
                r.RaiseCompleted();
            }
            catch (Exception e) when (log is not null)
            {
                log.Exception(e);
            }
        }
    }

    public void Dispose() => client.Dispose();
}

/// <summary>The HTTP client of the running engine context.</summary>
public static class Http
{
    public static WebRequest Get(string url) => EngineContext.Current.Http.Get(url);
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) => EngineContext.Current.Http.PostForm(url, fields);
}
