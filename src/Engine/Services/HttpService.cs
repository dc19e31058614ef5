using System.Collections.Concurrent;
using System.Net.Http;
using System.Text;

namespace Engine.Services;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No response: the address was invalid, or the connection failed, was refused, timed out or was aborted.</summary>
    ConnectionError,
    /// <summary>A response arrived with a status code outside 2xx (a redirect that was not followed is one).</summary>
    ProtocolError,
    /// <summary>A response arrived whose body was larger than the request's limit; the rest was not read.</summary>
    ResponseTooLarge,
}

/// <summary>Per-request choices; the defaults are the service's.</summary>
public readonly record struct WebRequestOptions
{
    /// <summary>The most response bytes read; null: the service's <see cref="HttpService.MaxResponseBytes"/>.</summary>
    public long? MaxResponseBytes { get; init; }

    /// <summary>Whether redirects are followed (up to <see cref="HttpService.MaxRedirects"/>); when not, a 3xx answer is a failure.</summary>
    public bool FollowRedirects { get; init; } = true;

    public WebRequestOptions() { }
}

/// <summary>
/// A web request running in the background. It completes on the main thread (in the routine
/// phase of a frame), so a routine can wait for it and read the result without locks.
/// </summary>
public sealed class WebRequest : IAsyncOperation
{
    private readonly CancellationTokenSource abort = new();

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
    /// <summary>No response: the connection failed, was refused, timed out or was aborted.</summary>
    public bool IsNetworkError { get; internal set; }
    /// <summary>A response arrived with a status code outside 2xx.</summary>
    public bool IsHttpError { get; internal set; }
    /// <summary>The response body was larger than the limit.</summary>
    public bool IsResponseTooLarge { get; internal set; }
    public bool IsError => IsNetworkError || IsHttpError || IsResponseTooLarge;
    public WebRequestResult Result => !IsDone ? WebRequestResult.InProgress
        : IsNetworkError ? WebRequestResult.ConnectionError
        : IsResponseTooLarge ? WebRequestResult.ResponseTooLarge
        : IsHttpError ? WebRequestResult.ProtocolError
        : WebRequestResult.Success;
    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; internal set; }
    /// <summary>The response body as text (empty when none arrived, or when it was too large).</summary>
    public string Text { get; internal set; } = "";
    /// <summary>The response body as text; the same as <see cref="Text"/>.</summary>
    public string Body => Text;
    /// <summary>Called on the main thread when the request completes.</summary>
    public event Action<WebRequest>? Completed;

    internal CancellationToken AbortToken => abort.Token;

    /// <summary>
    /// Gives the request up: its connection is closed and it completes (in a later frame) as a
    /// connection error, unless it had already finished. Safe to call more than once.
    /// </summary>
    public void Abort()
    {
        try { abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    internal void RaiseCompleted() => Completed?.Invoke(this);

    internal void ReleaseAbort() => abort.Dispose();
}

/// <summary>GET of text, POST of an HTML form and DELETE, completing on the main thread.</summary>
public sealed class HttpService : IDisposable
{
    /// <summary>The default limit of a response body: large enough for any answer a game expects.</summary>
    public const long DefaultMaxResponseBytes = 1024 * 1024;
    public const int MaxRedirects = 10;

    private readonly HttpClient following;
    private readonly HttpClient direct;
    private readonly ConcurrentQueue<WebRequest> finished = new();
    private readonly AppLog? log;
    private readonly TimeSpan timeout;
    private int inFlight;
    /// <summary>Headers added to every request whose address starts with the prefix (a server's key, for example).</summary>
    private (string Prefix, string Name, string Value)[] requestHeaders = [];

    public HttpService(TimeSpan timeout) : this(timeout, null) { }

    /// <param name="log">Where a failing completion handler is reported; it never stops the frame.</param>
    public HttpService(TimeSpan timeout, AppLog? log, long maxResponseBytes = DefaultMaxResponseBytes)
    {
        if (maxResponseBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxResponseBytes), maxResponseBytes, "The response limit must be positive.");
        this.log = log;
        this.timeout = timeout;
        MaxResponseBytes = maxResponseBytes;
        following = new HttpClient(new SocketsHttpHandler { ConnectTimeout = timeout, MaxAutomaticRedirections = MaxRedirects }) { Timeout = timeout };
        direct = new HttpClient(new SocketsHttpHandler { ConnectTimeout = timeout, AllowAutoRedirect = false }) { Timeout = timeout };
    }

    /// <summary>The most bytes of a response body read when a request names no limit of its own.</summary>
    public long MaxResponseBytes { get; }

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

    public WebRequest Get(string url) => Get(url, new WebRequestOptions());

    public WebRequest Get(string url, WebRequestOptions options) =>
        Send(new WebRequest(url, "GET"), options, () => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>Sends a DELETE of the address (a server's record of something, say).</summary>
    public WebRequest Delete(string url, WebRequestOptions options) =>
        Send(new WebRequest(url, "DELETE"), options, () => new HttpRequestMessage(HttpMethod.Delete, url));

    /// <summary>POSTs the fields as application/x-www-form-urlencoded.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) => PostForm(url, fields, new WebRequestOptions());

    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, WebRequestOptions options)
    {
        var list = fields.ToList();
        return Send(new WebRequest(url, "POST"), options, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) });
    }

    private WebRequest Send(WebRequest request, WebRequestOptions options, Func<HttpRequestMessage> build)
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
        long limit = options.MaxResponseBytes is long l && l > 0 ? l : MaxResponseBytes;
        var client = options.FollowRedirects ? following : direct;
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            // The client's own timeout ends at the headers; this one covers the body too.
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(request.AbortToken);
            deadline.CancelAfter(timeout);
            var token = deadline.Token;
            try
            {
                // Headers first: the body is read by us, up to the limit, never buffered whole.
                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                request.ResponseCode = (long)response.StatusCode;
                var body = await ReadLimited(response.Content, limit, token).ConfigureAwait(false);
                if (body is null)
                {
                    request.IsResponseTooLarge = true;
                    request.Error = $"The response of {request.Url} is larger than {limit} bytes";
                }
                else
                {
                    request.Text = body;
                }
                int status = (int)response.StatusCode;
                if (status is < 200 or > 299 && body is not null)
                {
                    request.IsHttpError = true;
                    request.Error = $"HTTP/1.1 {status} {response.ReasonPhrase}";
                }
            }
            catch (OperationCanceledException)
            {
                request.IsNetworkError = true;
                request.Error = request.AbortToken.IsCancellationRequested ? "Request aborted" : "Request timeout";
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
                request.ReleaseAbort();
                finished.Enqueue(request);
                Interlocked.Decrement(ref inFlight);
            }
        });
        return request;
    }

    /// <summary>The body as text, or null when it holds more than <paramref name="limit"/> bytes.</summary>
    private static async Task<string?> ReadLimited(HttpContent content, long limit, CancellationToken token)
    {
        if (content.Headers.ContentLength > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0) break;
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return TextEncoding(content).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static Encoding TextEncoding(HttpContent content)
    {
        var charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return Encoding.UTF8; }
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

    public void Dispose()
    {
        following.Dispose();
        direct.Dispose();
    }
}

/// <summary>The HTTP client of the running engine context.</summary>
public static class Http
{
    public static WebRequest Get(string url) => EngineContext.Current.Http.Get(url);
    public static WebRequest Get(string url, WebRequestOptions options) => EngineContext.Current.Http.Get(url, options);
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) => EngineContext.Current.Http.PostForm(url, fields);
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, WebRequestOptions options) =>
        EngineContext.Current.Http.PostForm(url, fields, options);
}
