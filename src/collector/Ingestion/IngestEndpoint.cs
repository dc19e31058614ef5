using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Brimble.Collector.Ingestion;

/// <summary>
/// POST /eventv5 with the form field "datas": the whole upload is checked before any of it is
/// stored, and the answer is 2xx only once it is committed. Every refusal is one line of text.
/// </summary>
public sealed class IngestEndpoint(CollectorSettings settings, BatchWriter writer, Action<string>? reportError = null)
{
    public const string Path = "/eventv5";
    public const string FormField = "datas";
    private const string FormType = "application/x-www-form-urlencoded";
    private const long DrainFactor = 4;
    private const long MaxDrainBytes = 256L * 1024 * 1024;
    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(10);

    private readonly byte[]? keyHash = settings.IngestionKey is { } key ? SHA256.HashData(Encoding.UTF8.GetBytes(key)) : null;

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HasKey(request))
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return Results.Text("missing or wrong ingestion key\n", statusCode: StatusCodes.Status401Unauthorized);
        }
        if (request.ContentLength > settings.MaxBodyBytes) return await RefuseUnreadAsync(context);
        if (!IsForm(request)) return Bad($"the body must be a form ({FormType}) with the field \"{FormField}\"");

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(FormLimits(), context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return Bad("the body is not a readable form: " + OneLine(e.Message));
        }

        if (!form.TryGetValue(FormField, out StringValues datas) || datas.Count != 1 || string.IsNullOrEmpty(datas[0]))
            return Bad($"the form must have exactly one field \"{FormField}\"");
        var parsed = BatchParser.Parse(datas[0]!, DateTimeOffset.UtcNow);
        if (parsed.Events is not { } events) return Bad(parsed.Error!);

        int stored;
        try
        {
            stored = await writer.WriteAsync(events, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e)
        {
            // Not stored, and the client keeps its events: it sends them again later.
            reportError?.Invoke($"could not store an upload of {events.Count} events: {e.Message}");
            return Results.Text("the events could not be stored; send them again later\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        return Results.Text($"stored {stored} of {events.Count} events ({events.Count - stored} already stored)\n");
    }

    private bool HasKey(HttpRequest request)
    {
        if (keyHash is null) return true;
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(given, keyHash);
    }

    private static bool IsForm(HttpRequest request) =>
        request.ContentType is { } type
        && Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(type, out var media)
        && media.MediaType.Equals(FormType, StringComparison.OrdinalIgnoreCase);

    private FormOptions FormLimits()
    {
        int limit = (int)Math.Min(settings.MaxBodyBytes, int.MaxValue);
        return new FormOptions { ValueLengthLimit = limit, ValueCountLimit = 16, KeyLengthLimit = 64, BufferBody = false };
    }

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
            var buffer = new byte[16 * 1024];
            try
            {
                while (await context.Request.Body.ReadAsync(buffer, timeout.Token) > 0) { }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException) { }
        }
        context.Response.Headers.Connection = "close";
        return TooLarge();
    }

    private IResult TooLarge() =>
        Results.Text($"the body is larger than {settings.MaxBodyBytes} bytes; send fewer events at once\n", statusCode: StatusCodes.Status413PayloadTooLarge);

    private static IResult Bad(string reason) => Results.Text(OneLine(reason) + "\n", statusCode: StatusCodes.Status400BadRequest);

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
