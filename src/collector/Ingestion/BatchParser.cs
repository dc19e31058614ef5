using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brimble.Collector.Ingestion;

/// <summary>
/// Turns the "datas" field of an upload into events. A text that is not a JSON array is refused
/// whole; within the array every event is checked on its own (<see cref="EventRules"/>), so that
/// one bad event is refused with its index and reason while the others are stored.
/// </summary>
public static class BatchParser
{
    public const string AbPrefix = "ab_";
    private const long MillisecondsPerDay = 86_400_000;
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = EventRules.MaxValueDepth + 3 };
    private static readonly JsonWriterOptions ParamsWriter = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The members with a column of their own; everything else goes into <see cref="IncomingEvent.Params"/>.</summary>
    public static readonly string[] CommonMembers = ["type", "time", "sid", "udid", "app_id", "version", "os", "level_id"];

    public sealed record Refusal(int Index, string Reason);

    public sealed record Result(IReadOnlyList<IncomingEvent>? Events, IReadOnlyList<Refusal> Refused, string? Error)
    {
        public int Count => (Events?.Count ?? 0) + Refused.Count;
    }

    /// <summary>The field as the form held it: UTF-8, read by the JSON reader as it is (no text of the whole upload is made).</summary>
    public static Result Parse(ReadOnlyMemory<byte> datas, DateTimeOffset received)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(datas, Options);
        }
        catch (JsonException e)
        {
            return new Result(null, [], $"\"datas\" is not JSON: {OneLine(e.Message)}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return new Result(null, [], "\"datas\" is not a JSON array.");
            var events = new List<IncomingEvent>(doc.RootElement.GetArrayLength());
            var refused = new List<Refusal>();
            var buffer = new ArrayBufferWriter<byte>(1024);
            using var writer = new Utf8JsonWriter(buffer, ParamsWriter);
            var names = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                string? reason;
                IncomingEvent? e;
                try
                {
                    e = ParseEvent(element, received, buffer, writer, names, out reason);
                }
                catch (InvalidOperationException)
                {
                    // System.Text.Json will not turn a lone surrogate escape ("\ud800") into a string.
                    (e, reason) = (null, "holds text that is not valid Unicode (a lone surrogate)");
                }
                if (e is not null) events.Add(e);
                else refused.Add(new Refusal(index, reason!));
                index++;
            }
            return new Result(events, refused, null);
        }
    }

    /// <summary>One stored event read back (columns and params as one object), for the rollups of a deletion or a rebuild.</summary>
    public static IncomingEvent? ParseStored(string text, DateTimeOffset received)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            var buffer = new ArrayBufferWriter<byte>(256);
            using var writer = new Utf8JsonWriter(buffer, ParamsWriter);
            return ParseEvent(doc.RootElement, received, buffer, writer, new HashSet<string>(StringComparer.Ordinal), out _, checkTime: false);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static IncomingEvent? ParseEvent(JsonElement element, DateTimeOffset received, ArrayBufferWriter<byte> buffer, Utf8JsonWriter writer,
        HashSet<string> names, out string? error, bool checkTime = true)
    {
        error = null;
        if (element.ValueKind != JsonValueKind.Object) return Refuse("is not a JSON object", out error);
        var text = JsonMarshal.GetRawUtf8Value(element);
        // The bounds count characters; a text within a bound in bytes is within it in characters too.
        int length = text.Length <= EventRules.MaxTextChars ? text.Length : Encoding.UTF8.GetCharCount(text);
        if (length > EventRules.MaxEventChars) return Refuse($"is longer than {EventRules.MaxEventChars} characters", out error);

        // Text can only break the rules through an escape (JSON has no raw control characters) or by
        // its length: the texts of an event without either need no look of their own.
        bool checkTexts = length > EventRules.MaxTextChars || MayHoldBadEscape(text);
        string? type = null, sid = null, udid = null, appId = null, version = null, os = null, levelId = null;
        string? logType = null, logMessage = null;
        long? time = null;
        List<KeyValuePair<string, int>>? groups = null;
        List<KeyValuePair<string, int>>? details = null;
        names.Clear();
        buffer.Clear();
        writer.Reset(buffer);
        writer.WriteStartObject();
        foreach (var member in element.EnumerateObject())
        {
            var name = member.Name;
            if (names.Count >= EventRules.MaxMembers) return Refuse($"has more than {EventRules.MaxMembers} members", out error);
            if (!names.Add(name)) return Refuse($"has the member \"{Clip(name)}\" twice", out error);
            if (name.Length == 0 || EventRules.CheckField(name) is not null || name.Length > EventRules.MaxNameChars)
                return Refuse($"has a member name that is empty, longer than {EventRules.MaxNameChars} characters or holds a control character: \"{Clip(name)}\"", out error);
            var value = member.Value;
            if (CheckValue(value, 0, checkTexts) is { } bad) return Refuse($"\"{Clip(name)}\" {bad}", out error);
            switch (name)
            {
                case "type":
                    if (value.ValueKind != JsonValueKind.String) return Refuse("\"type\" is not text", out error);
                    type = value.GetString();
                    break;
                case "time":
                    time = WholeNumber(value);
                    if (time is null) return Refuse("\"time\" is not a whole number of milliseconds", out error);
                    break;
                case "sid": if (!Field(value, name, out sid, out error)) return null; break;
                case "udid": if (!Field(value, name, out udid, out error)) return null; break;
                case "app_id": if (!Field(value, name, out appId, out error)) return null; break;
                case "version": if (!Field(value, name, out version, out error)) return null; break;
                case "os": if (!Field(value, name, out os, out error)) return null; break;
                case "level_id": if (!Field(value, name, out levelId, out error)) return null; break;
                default:
                    if (name.StartsWith(AbPrefix, StringComparison.Ordinal) && name.Length > AbPrefix.Length && SmallNumber(value) is int group)
                        (groups ??= []).Add(new(name[AbPrefix.Length..], group));
                    if (Array.IndexOf(Rollups.LevelDetailNames, name) >= 0 && SmallNumber(value) is int detail)
                        (details ??= []).Add(new(name, detail));
                    if (name == "log_type") logType = Text(value);
                    else if (name == "log_message") logMessage = Text(value);
                    writer.WritePropertyName(name);
                    value.WriteTo(writer);
                    break;
            }
        }
        writer.WriteEndObject();
        writer.Flush();

        if (string.IsNullOrEmpty(type)) return Refuse("has no \"type\" text", out error);
        if (EventRules.CheckField(type) is { } badType) return Refuse($"\"type\" {badType}", out error);
        if (time is long t && checkTime && EventRules.CheckTime(t, received) is { } badTime) return Refuse(badTime, out error);

        long stamp = time ?? received.ToUnixTimeMilliseconds();
        bool log = type == "log";
        return new IncomingEvent
        {
            Type = type,
            Time = time,
            Day = (int)Math.Floor(stamp / (double)MillisecondsPerDay),
            Sid = sid ?? "",
            Udid = udid ?? "",
            AppId = appId,
            Version = version,
            Os = os,
            LevelId = levelId,
            LevelNumber = int.TryParse(levelId, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null,
            AbGroups = groups ?? [],
            Details = details is null ? [] : Rollups.DetailsFor(type, details),
            LogType = log ? logType : null,
            LogMessage = log ? logMessage : null,
            Params = Encoding.UTF8.GetString(buffer.WrittenSpan),
            DedupKey = DedupKey(sid ?? "", udid ?? "", text),
        };
    }

    /// <summary>The lengths keep the three parts apart ("a","bc" and "ab","c" differ).</summary>
    public static byte[] DedupKey(string sid, string udid, string text) => DedupKey(sid, udid, Encoding.UTF8.GetBytes(text));

    /// <summary>The same key from the event's UTF-8 text.</summary>
    public static byte[] DedupKey(string sid, string udid, ReadOnlySpan<byte> text)
    {
        var prefix = $"{sid.Length}:{sid}{udid.Length}:{udid}";
        var input = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(prefix) + text.Length);
        try
        {
            int n = Encoding.UTF8.GetBytes(prefix, input);
            text.CopyTo(input.AsSpan(n));
            Span<byte> full = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(input.AsSpan(0, n + text.Length), full);
            return full[..16].ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(input);
        }
    }

    /// <summary>A "\u" escape of NUL or of a surrogate (a lone one is found only by reading the text).</summary>
    private static bool MayHoldBadEscape(ReadOnlySpan<byte> text)
    {
        for (int i = text.IndexOf("\\u"u8); i >= 0 && i + 5 < text.Length; i = Next(text, i + 2))
        {
            char a = (char)text[i + 2], b = (char)text[i + 3];
            if (a == '0' && b == '0' && text[i + 4] == '0' && text[i + 5] == '0') return true;
            if ((a is 'd' or 'D') && b is >= '8' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F') return true;
        }
        return false;
    }

    private static int Next(ReadOnlySpan<byte> text, int from)
    {
        int found = text[from..].IndexOf("\\u"u8);
        return found < 0 ? -1 : from + found;
    }

    /// <summary>Every text inside a value (names too) must be storable; nesting is bounded.</summary>
    private static string? CheckValue(JsonElement value, int depth, bool checkTexts = true)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return checkTexts ? EventRules.CheckText(value.GetString()!) : null;
            case JsonValueKind.Number:
                // Beyond a double no database of ours stores it as a number (PostgreSQL's jsonb refuses the whole commit).
                return value.TryGetDouble(out double d) && double.IsFinite(d) ? null : "is a number beyond the range of a double";
            case JsonValueKind.Object:
                if (depth >= EventRules.MaxValueDepth) return $"nests deeper than {EventRules.MaxValueDepth} levels";
                foreach (var m in value.EnumerateObject())
                {
                    if (checkTexts && EventRules.CheckText(m.Name) is { } badName) return "has a member name that " + badName;
                    if (CheckValue(m.Value, depth + 1, checkTexts) is { } bad) return bad;
                }
                return null;
            case JsonValueKind.Array:
                if (depth >= EventRules.MaxValueDepth) return $"nests deeper than {EventRules.MaxValueDepth} levels";
                foreach (var item in value.EnumerateArray())
                    if (CheckValue(item, depth + 1, checkTexts) is { } bad) return bad;
                return null;
            default:
                return null;
        }
    }

    private static bool Field(JsonElement value, string name, out string? text, out string? error)
    {
        error = null;
        text = Text(value);
        if (text is null && value.ValueKind != JsonValueKind.Null)
        {
            error = $"\"{name}\" is not text";
            return false;
        }
        if (text is not null && EventRules.CheckField(text) is { } bad)
        {
            error = $"\"{name}\" {bad}";
            return false;
        }
        return true;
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
        return double.IsFinite(d) && Math.Abs(d) < 9e15 && d == Math.Floor(d) ? (long)d : null;
    }

    private static int? SmallNumber(JsonElement value) =>
        WholeNumber(value) is long n && n is >= -1_000_000 and <= 1_000_000 ? (int)n : null;

    private static IncomingEvent? Refuse(string reason, out string? error)
    {
        error = reason;
        return null;
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    /// <summary>A name as it may be repeated in a message: short, and nothing that breaks a line or a log.</summary>
    public static string Clip(string name)
    {
        var shown = name.Length <= 40 ? name : name[..40] + "...";
        var b = new StringBuilder(shown.Length);
        foreach (char c in shown)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '"' || c == '\\') b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else b.Append(c);
        }
        return b.ToString();
    }
}
