/*
 * Turns one TransportRequest into one HTTP exchange and reports how it ended as a
 * TransportResponse. SendAsync builds the message, waits for the headers, has ReadBounded collect
 * the body, then maps the status to an error text or null. Cancellation and the listed network and
 * argument errors become a response with status 0, so callers examine the result instead of
 * catching those.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Brimble.Analytics;

/// <summary>
/// The default transport, on <see cref="HttpClient"/>: no redirect is followed (a 3xx answer is a
/// failure, not a delivery), the response body is read up to 64 KB, and the client's token ends
/// the request at its timeout.
/// </summary>
public sealed class HttpClientTransport : IAnalyticsTransport, IDisposable
{
    private const int MaxResponseBytes = 64 * 1024;

    private readonly HttpClient http;
    private readonly bool ownsClient;

    /// <summary>
    /// HttpClient's own timeout is turned off, so only the token passed to SendAsync ends a slow
    /// request.
    /// </summary>
    public HttpClientTransport() : this(new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan }, ownsClient: true) { }

    /// <summary>Sends through a client of the host's (its handler should not follow redirects).</summary>
    public HttpClientTransport(HttpClient client) : this(client, ownsClient: false) { }

    private HttpClientTransport(HttpClient client, bool ownsClient)
    {
        http = client ?? throw new ArgumentNullException(nameof(client));
        this.ownsClient = ownsClient;
    }

    public async Task<TransportResponse> SendAsync(TransportRequest request, CancellationToken cancellationToken)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
            if (request.FormField is not null)
                message.Content = new FormUrlEncodedContent([new KeyValuePair<string, string>(request.FormField, request.FormValue ?? "")]);
            if (request.IngestionKey is not null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", request.IngestionKey);
            // Returns once the headers are in; the default would buffer the whole body first,
            // before the limit in ReadBounded could apply.
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            var body = await ReadBounded(response.Content, cancellationToken).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            var error = status is >= 200 and <= 299 ? null : $"HTTP/1.1 {status} {response.ReasonPhrase}";
            return new TransportResponse(status, error, body);
        }
        catch (OperationCanceledException)
        {
            // A host's HttpClient that reaches its own Timeout lands here too, not just a
            // cancelled token.
            return TransportResponse.NoAnswer("Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException)
        {
            return TransportResponse.NoAnswer(e.InnerException?.Message ?? e.Message);
        }
    }

    private static async Task<string> ReadBounded(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[MaxResponseBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            // One read may return fewer bytes than asked, so the loop goes on to the end of the
            // stream or a full buffer; anything beyond 64 KB is left unread.
            int read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0) break;
            length += read;
        }
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    public void Dispose()
    {
        // A client handed in by the host may serve other code, so it stays open.
        if (ownsClient) http.Dispose();
    }
}
