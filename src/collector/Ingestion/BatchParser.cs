using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brimble.Collector.Ingestion;

/// <summary>Turns the "datas" field of an upload into events, or names the first thing wrong with it.</summary>
public static class BatchParser
{
    public const string AbPrefix = "ab_";
    private const long MillisecondsPerDay = 86_400_000;
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 4 };

    public sealed record Result(IReadOnlyList<IncomingEvent>? Events, string? Error);

    public static Result Parse(string datas, DateTimeOffset received)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(datas, Options);
        }
        catch (JsonException e)
        {
            return Fail($"\"datas\" is not JSON: {OneLine(e.Message)}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return Fail("\"datas\" is not a JSON array.");
            var events = new List<IncomingEvent>(doc.RootElement.GetArrayLength());
            int index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                var e = ParseEvent(element, index, received, out var error);
                if (e is null) return Fail(error!);
                events.Add(e);
                index++;
            }
            return new Result(events, null);
        }
    }

    private static IncomingEvent? ParseEvent(JsonElement element, int index, DateTimeOffset received, out string? error)
    {
        error = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            error = $"event {index} is not a JSON object.";
            return null;
        }
        string? type = null, sid = null, udid = null, appId = null, version = null, os = null, levelId = null;
        long? time = null;
        int? stars = null, stage = null;
        List<KeyValuePair<string, int>>? groups = null;
        foreach (var member in element.EnumerateObject())
        {
            var value = member.Value;
            if (value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
            {
                error = $"event {index}: \"{Clip(member.Name)}\" holds an object or array; events are flat.";
                return null;
            }
            switch (member.Name)
            {
                case "type": type = value.ValueKind == JsonValueKind.String ? value.GetString() : null; break;
                case "time": time = WholeNumber(value); break;
                case "sid": sid = Text(value); break;
                case "udid": udid = Text(value); break;
                case "app_id": appId = Text(value); break;
                case "version": version = Text(value); break;
                case "os": os = Text(value); break;
                case "level_id": levelId = Text(value); break;
                case "Stars": stars = SmallNumber(value); break;
                case "Stage": stage = SmallNumber(value); break;
                default:
                    if (member.Name.StartsWith(AbPrefix, StringComparison.Ordinal) && member.Name.Length > AbPrefix.Length && SmallNumber(value) is int group)
                        (groups ??= []).Add(new(member.Name[AbPrefix.Length..], group));
                    break;
            }
        }
        if (string.IsNullOrEmpty(type))
        {
            error = $"event {index} has no \"type\" text.";
            return null;
        }
        var text = element.GetRawText();
        long stamp = time ?? received.ToUnixTimeMilliseconds();
        return new IncomingEvent
        {
            Type = type,
            Time = time,
            Day = (int)Math.Clamp(Math.Floor(stamp / (double)MillisecondsPerDay), int.MinValue, int.MaxValue),
            Sid = sid ?? "",
            Udid = udid ?? "",
            AppId = appId,
            Version = version,
            Os = os,
            LevelId = levelId,
            LevelNumber = int.TryParse(levelId, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null,
            Stars = stars,
            Stage = stage,
            AbGroups = groups ?? [],
            Text = text,
            DedupKey = DedupKey(sid ?? "", udid ?? "", text),
        };
    }

    /// <summary>The lengths keep the three parts apart ("a","bc" and "ab","c" differ).</summary>
    public static byte[] DedupKey(string sid, string udid, string text)
    {
        var input = Encoding.UTF8.GetBytes($"{sid.Length}:{sid}{udid.Length}:{udid}{text}");
        Span<byte> full = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(input, full);
        return full[..16].ToArray();
    }

    /// <summary>Strings as they are; numbers and booleans as their JSON text (a level id may come as 3 or "3").</summary>
    private static string? Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => null,
    };

    private static long? WholeNumber(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number) return null;
        if (value.TryGetInt64(out long n)) return n;
        double d = value.GetDouble();
        return double.IsFinite(d) && Math.Abs(d) < 9e15 ? (long)d : null;
    }

    private static int? SmallNumber(JsonElement value) =>
        WholeNumber(value) is long n && n is >= int.MinValue and <= int.MaxValue ? (int)n : null;

    private static Result Fail(string error) => new(null, error);

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    private static string Clip(string name) => name.Length <= 40 ? name : name[..40] + "...";
}
