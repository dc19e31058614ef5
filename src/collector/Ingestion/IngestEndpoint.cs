using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Brimble.Collector.Ingestion;

/// <summary>
/// POST /eventv5 with the form field "datas". The valid events of an upload are stored and the
/// answer, 200 only once they are committed, names the index and reason of each refused one, so
/// that one bad event never holds back the others; only a body that cannot be read at all gets
/// 400. Refusals are logged with the client's address and counted for the dashboard.
/// </summary>
public sealed class IngestEndpoint(CollectorSettings settings, BatchWriter writer, BodyBudget budget, CollectorLog log)
{
    public const string Path = "/eventv5";
    public const string FormField = "datas";
    private const string FormType = "application/x-www-form-urlencoded";
    private const long DrainFactor = 4;
    private const long MaxDrainBytes = 256L * 1024 * 1024;
    private const int RefusalsLogged = 3;
    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan BudgetWait = TimeSpan.FromSeconds(10);

    private readonly byte[]? keyHash = settings.IngestionKey is { } key ? SHA256.HashData(Encoding.UTF8.GetBytes(key)) : null;

    public bool HasKeyConfigured => keyHash is not null;

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HasKey(request)) return Unauthorized(context);
        if (request.ContentLength > settings.MaxBodyBytes) return await RefuseUnreadAsync(context);
        if (!IsForm(request)) return Bad(context, $"the body must be a form ({FormType}) with the field \"{FormField}\"");

        long share = request.ContentLength ?? settings.MaxBodyBytes;
        if (!await budget.TakeAsync(share, BudgetWait, context.RequestAborted))
            return Busy(context, "too many uploads are being read at once; send it again later");
        try
        {
            var body = await ReadBodyAsync(request, context.RequestAborted);
            if (body is null) return TooLarge();
            try
            {
                return await StoreAsync(context, body.Value);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(body.Value.Array!);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge(); // sent without its length, and longer than the limit
        }
        catch (Exception e) when (e is IOException or BadHttpRequestException && !context.RequestAborted.IsCancellationRequested)
        {
            return Bad(context, "the body could not be read: " + OneLine(e.Message));
        }
        finally
        {
            budget.Give(share);
        }
    }

    private async Task<IResult> StoreAsync(HttpContext context, ArraySegment<byte> body)
    {
        var datas = FormBody.Values(body, FormField, out var formError);
        if (datas is null) return Bad(context, formError!);
        if (datas.Count != 1 || datas[0].Count == 0) return Bad(context, $"the form must have exactly one field \"{FormField}\"");
        var parsed = BatchParser.Parse(datas[0], DateTimeOffset.UtcNow);
        if (parsed.Events is not { } events) return Bad(context, parsed.Error!);
        if (parsed.Refused.Count > 0) LogRefusals(context, parsed);

        int stored;
        try
        {
            stored = await writer.WriteAsync(new Upload(events, [.. parsed.Refused.Select(r => r.Reason)]), context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e)
        {
            // Not stored, and the client keeps its events: it sends them again later.
            log.Error($"could not store an upload of {events.Count} events from {Client(context)}: {OneLine(e.Message)}");
            return Results.Text("the events could not be stored; send them again later\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        return Results.Json(new IngestAnswer(stored, events.Count - stored, parsed.Refused.Select(r => new RefusedEvent(r.Index, r.Reason)).ToList()));
    }

    /// <summary>The answer to an upload: how many events were new, how many were there already, and each refused one.</summary>
    public sealed record IngestAnswer(int Stored, int Duplicates, IReadOnlyList<RefusedEvent> Refused);
    public sealed record RefusedEvent(int Index, string Reason);

    private void LogRefusals(HttpContext context, BatchParser.Result parsed)
    {
        var shown = string.Join("; ", parsed.Refused.Take(RefusalsLogged).Select(r => $"event {r.Index}: {r.Reason}"));
        var more = parsed.Refused.Count > RefusalsLogged ? $"; and {parsed.Refused.Count - RefusalsLogged} more" : "";
        log.Warn($"refused {parsed.Refused.Count} of {parsed.Count} events from {Client(context)}: {shown}{more}");
    }

    /// <summary>The body into a pooled buffer; null when it turns out longer than max-body (a body sent without its length).</summary>
    private async Task<ArraySegment<byte>?> ReadBodyAsync(HttpRequest request, CancellationToken cancel)
    {
        long limit = settings.MaxBodyBytes;
        int capacity = (int)Math.Min(request.ContentLength ?? 64 * 1024, limit) + 1;
        var buffer = ArrayPool<byte>.Shared.Rent(capacity);
        int length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > limit) break;
                    var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, limit + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int read = await request.Body.ReadAsync(buffer.AsMemory(length), cancel);
                if (read == 0) break;
                length += read;
                if (length > limit) break;
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        if (length > limit)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            return null;
        }
        return new ArraySegment<byte>(buffer, 0, length);
    }

    public bool HasKey(HttpRequest request)
    {
        if (keyHash is null) return true;
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(given, keyHash);
    }

    public static IResult Unauthorized(HttpContext context)
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Text("missing or wrong ingestion key\n", statusCode: StatusCodes.Status401Unauthorized);
    }

    private static bool IsForm(HttpRequest request) =>
        request.ContentType is { } type
        && Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(type, out var media)
        && media.MediaType.Equals(FormType, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// 413 for a body announced too large. The body is read and thrown away first (up to a cap and
    /// a time limit), because a server that closes a connection with data still unread resets it,
    /// and the client would see a broken connection instead of the answer.
    /// </summary>
    private async Task<IResult> RefuseUnreadAsync(HttpContext context)
    {
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        long cap = Math.Min(settings.MaxBodyBytes * DrainFactor, MaxDrainBytes);
        if (limit is { IsReadOnly: false } && context.Request.ContentLength <= cap)
        {
            limit.MaxRequestBodySize = cap;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
            timeout.CancelAfter(DrainTime);
            var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                while (await context.Request.Body.ReadAsync(buffer, timeout.Token) > 0) { }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException) { }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        context.Response.Headers.Connection = "close";
        return TooLarge();
    }

    private IResult TooLarge() =>
        Results.Text($"the body is larger than {settings.MaxBodyBytes} bytes; send fewer events at once\n", statusCode: StatusCodes.Status413PayloadTooLarge);

    private IResult Bad(HttpContext context, string reason)
    {
        log.Warn($"refused an upload from {Client(context)}: {OneLine(reason)}");
        return Results.Text(OneLine(reason) + "\n", statusCode: StatusCodes.Status400BadRequest);
    }

    private static IResult Busy(HttpContext context, string reason)
    {
        context.Response.Headers.RetryAfter = "5";
        return Results.Text(reason + "\n", statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    public static string Client(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "an unknown address";

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
