/*
 * Checks the ingestion key, takes the device id from the raw request target, runs the store's
 * delete through the batch writer and answers with the number of events deleted. Key checks are
 * borrowed from IngestEndpoint, and the id must pass the same field rule as an uploaded "udid".
 * Every refusal returns before the store is touched.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Brimble.Collector.Ingestion;

/// <summary>
/// DELETE /eventv5/users/{device id, URL-escaped} with the ingestion key: deletes every event of
/// that device and its rows in the rollups (the counts lose what its events added), and answers
/// with a receipt. Without an ingestion key configured nobody may delete (403): an open collector
/// would let anyone erase anyone's data.
/// </summary>
public sealed class DeletionEndpoint(IngestEndpoint ingest, BatchWriter writer, IEventStore store, CollectorLog log)
{
    public const string Prefix = IngestEndpoint.Path + "/users/";
    public const string Route = Prefix + "{**deviceId}";
    /// <summary>
    /// Throws DecoderFallbackException on malformed bytes; a lenient decoder would put U+FFFD in
    /// their place and so name a different device.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(false, true);

    public sealed record Receipt(string DeviceId, long DeletedEvents, string DeletedAt);

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        // Must come before HasKey, which answers true when no key is configured.
        if (!ingest.HasKeyConfigured)
            return Results.Text("this collector has no ingestion key, so it takes no deletion requests\n", statusCode: StatusCodes.Status403Forbidden);
        if (!ingest.HasKey(context.Request)) return IngestEndpoint.Unauthorized(context);
        if (DeviceId(context, out var error) is not { } udid)
            return Results.Text(error + "\n", statusCode: StatusCodes.Status400BadRequest);

        long deleted;
        try
        {
            // The store gets no token to cancel by; the client's disconnect is passed to RunAsync
            // alone.
            deleted = await writer.RunAsync(() => store.DeleteDeviceAsync(udid, CancellationToken.None), context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // Rethrown so that a cancelled request is neither logged nor answered as a failed
            // delete.
            throw;
        }
        catch (Exception e)
        {
            log.Error($"could not delete the events of a device for {IngestEndpoint.Client(context)}: {e.Message.ReplaceLineEndings(" ")}");
            return Results.Text("the events could not be deleted; send the request again later\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        var at = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        log.Error($"deleted {deleted} events of a device at the request of {IngestEndpoint.Client(context)}");
        return Results.Json(new Receipt(udid, deleted, at));
    }

    /// <summary>The id as sent, from the raw target: the decoded path would keep an escaped "/" escaped.</summary>
    private static string? DeviceId(HttpContext context, out string? error)
    {
        error = null;
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        int query = raw.IndexOf('?');
        if (query >= 0) raw = raw[..query];
        // Searching, not assuming index 0, also handles a target in absolute form. The match is
        // case-sensitive; without one the id stays empty and gets 400.
        int at = raw.IndexOf(Prefix, StringComparison.Ordinal);
        var escaped = at < 0 ? "" : raw[(at + Prefix.Length)..];
        string id;
        try
        {
            var bytes = new List<byte>(escaped.Length);
            for (int i = 0; i < escaped.Length; i++)
            {
                // "a%2Fb" becomes "a/b". A "%" without two hex digits after it is kept as a
                // literal byte, and "+" stays "+", unlike in a form body.
                if (escaped[i] == '%' && i + 2 < escaped.Length &&
                    byte.TryParse(escaped.AsSpan(i + 1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte b))
                {
                    bytes.Add(b);
                    i += 2;
                }
                else if (escaped[i] < 0x80) bytes.Add((byte)escaped[i]);
                else throw new DecoderFallbackException();
            }
            id = Strict.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            error = "the device id is not URL-escaped UTF-8";
            return null;
        }
        // CheckField accepts empty text, so length is tested separately. The limit counts decoded
        // characters: "%C3%A9" is one.
        if (id.Length == 0 || EventRules.CheckField(id) is not null)
        {
            error = $"the device id must be 1 to {EventRules.MaxFieldChars} characters without control characters";
            return null;
        }
        return id;
    }
}
