namespace Brimble.Analytics;

/// <summary>
/// How the client's requests reach the collector. The client sends one request at a time and
/// gives each a token that is cancelled at its timeout (or when the client gives it up); a
/// transport must then end the request and complete its task.
/// </summary>
public interface IAnalyticsTransport
{
    /// <summary>Sends the request; the task never fails: a request that got no answer completes with <see cref="TransportResponse.StatusCode"/> 0 and an error.</summary>
    Task<TransportResponse> SendAsync(TransportRequest request, CancellationToken cancellationToken);
}

/// <summary>One request of the client: an upload (POST of an HTML form with one field) or a deletion (DELETE).</summary>
public sealed class TransportRequest
{
    public TransportRequest(string method, string url, string? formField, string? formValue, string? ingestionKey)
    {
        Method = method;
        Url = url;
        FormField = formField;
        FormValue = formValue;
        IngestionKey = ingestionKey;
    }

    /// <summary>"POST" or "DELETE".</summary>
    public string Method { get; }

    public string Url { get; }

    /// <summary>The form's one field ("datas") for a POST; null for a DELETE.</summary>
    public string? FormField { get; }

    public string? FormValue { get; }

    /// <summary>Sent as "Authorization: Bearer KEY" when not null.</summary>
    public string? IngestionKey { get; }
}

/// <summary>How a request ended: the HTTP status (0 when no answer came), an error text when it failed, the body (bounded, for the deletion receipt).</summary>
public readonly struct TransportResponse
{
    public TransportResponse(int statusCode, string? error, string body)
    {
        StatusCode = statusCode;
        Error = error;
        Body = body ?? "";
    }

    public int StatusCode { get; }

    /// <summary>Null when the request succeeded (a 2xx answer).</summary>
    public string? Error { get; }

    public string Body { get; }

    public bool IsSuccess => Error is null && StatusCode is >= 200 and <= 299;

    /// <summary>A request that got no answer (refused, reset, timed out).</summary>
    public static TransportResponse NoAnswer(string error) => new(0, error, "");
}
