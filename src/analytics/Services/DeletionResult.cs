using System.Text.Json;

namespace Brimble.Analytics;

/// <summary>
/// The collector's answer to <see cref="AnalyticsClient.RequestDeletion"/>: on success its receipt
/// (the device, how many stored events were deleted, when); otherwise the status and the error.
/// </summary>
public sealed class DeletionResult
{
    internal DeletionResult(bool succeeded, int statusCode, string? error, string? deviceId, long deletedEvents, DateTimeOffset? deletedAt)
    {
        Succeeded = succeeded;
        StatusCode = statusCode;
        Error = error;
        DeviceId = deviceId;
        DeletedEvents = deletedEvents;
        DeletedAt = deletedAt;
    }

    public bool Succeeded { get; }

    /// <summary>The HTTP status; 0 when no answer came (or none was asked).</summary>
    public int StatusCode { get; }

    public string? Error { get; }

    public string? DeviceId { get; }

    public long DeletedEvents { get; }

    public DateTimeOffset? DeletedAt { get; }

    public override string ToString() => Succeeded
        ? $"deleted {DeletedEvents} events of {DeviceId} at {DeletedAt:O}"
        : $"deletion refused ({StatusCode}): {Error}";

    internal static DeletionResult Failed(int status, string error) => new(false, status, error, null, 0, null);

    /// <summary>The receipt <c>{"deviceId": "...", "deletedEvents": n, "deletedAt": "ISO 8601"}</c>; a 2xx answer without one is a failure.</summary>
    internal static DeletionResult FromReceipt(int status, string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("deviceId", out var device) && device.ValueKind == JsonValueKind.String
                && root.TryGetProperty("deletedEvents", out var count) && count.TryGetInt64(out long deleted)
                && root.TryGetProperty("deletedAt", out var at) && at.ValueKind == JsonValueKind.String && at.TryGetDateTimeOffset(out var when))
                return new DeletionResult(true, status, null, device.GetString(), deleted, when);
        }
        catch (JsonException)
        {
        }
        return Failed(status, "the collector's answer is not a deletion receipt: " + (body.Length > 200 ? body[..200] : body));
    }
}
