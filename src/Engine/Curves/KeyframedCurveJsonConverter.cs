/*
 * Converts a KeyframedCurve to and from a JSON object, working token by token on the reader and
 * writer. Read walks the top-level members, hands the key array to ReadKeys and the wrap modes to
 * ReadWrap, and builds the curve once the object ends, so members may come in any order. Write
 * emits the same member names, with non-finite tangents as strings that ReadFloat parses back. The
 * read helpers share one reader by reference: each starts on the first token of its value and must
 * leave the reader on the last, or the loop that called it loses its place.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Curves;

/// <summary>
/// JSON form of a <see cref="KeyframedCurve"/>:
/// {"keys":[{"time":0,"value":0,"inTangent":1,"outTangent":1},...],"preWrapMode":"Clamp","postWrapMode":"Clamp"}.
/// Missing members read as their defaults (no keys: the default linear curve; no wrap mode: clamp).
/// </summary>
public sealed class KeyframedCurveJsonConverter : JsonConverter<KeyframedCurve>
{
    public override KeyframedCurve? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"A keyframed curve must be a JSON object, found {reader.TokenType}.");
        List<CurveKey>? keys = null;
        var pre = CurveWrapMode.Clamp;
        var post = CurveWrapMode.Clamp;
        // A member that appears twice overwrites the earlier one, so the last wins.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Expected a member name in a keyframed curve.");
            string name = reader.GetString()!;
            // Moves from the member name to its value, where the helpers and Skip expect to start.
            reader.Read();
            if (Is(name, "keys")) keys = ReadKeys(ref reader);
            else if (Is(name, "preWrapMode")) pre = ReadWrap(ref reader, name);
            else if (Is(name, "postWrapMode")) post = ReadWrap(ref reader, name);
            else reader.Skip();
        }
        // An absent "keys" gives the default line from (0, 0) to (1, 1), while an empty array or
        // null gives a curve without keys, which evaluates to 0. The constructor sorts by time, so
        // the array in the JSON need not be ordered.
        var curve = keys is null ? new KeyframedCurve() : new KeyframedCurve(keys.ToArray());
        curve.PreWrapMode = pre;
        curve.PostWrapMode = post;
        return curve;
    }

    public override void Write(Utf8JsonWriter writer, KeyframedCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("keys");
        for (int i = 0; i < value.KeyCount; i++)
        {
            var k = value[i];
            writer.WriteStartObject();
            writer.WriteNumber("time", k.Time);
            writer.WriteNumber("value", k.Value);
            WriteTangent(writer, "inTangent", k.InTangent);
            WriteTangent(writer, "outTangent", k.OutTangent);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteString("preWrapMode", value.PreWrapMode.ToString());
        writer.WriteString("postWrapMode", value.PostWrapMode.ToString());
        writer.WriteEndObject();
    }

    // JSON has no infinity; a stepped tangent is written as a string and read back as such.
    private static void WriteTangent(Utf8JsonWriter writer, string name, float tangent)
    {
        if (float.IsFinite(tangent)) writer.WriteNumber(name, tangent);
        else writer.WriteString(name, float.IsPositiveInfinity(tangent) ? "Infinity" : float.IsNegativeInfinity(tangent) ? "-Infinity" : "NaN");
    }

    private static List<CurveKey> ReadKeys(ref Utf8JsonReader reader)
    {
        var keys = new List<CurveKey>();
        // Returns an empty list rather than null, because Read takes null to mean that the member
        // was absent.
        if (reader.TokenType == JsonTokenType.Null) return keys;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("The keys of a keyframed curve must be an array.");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Each key of a keyframed curve must be an object.");
            // Reset for each key, so an omitted member reads as 0 and never carries over from the
            // key before; a key without tangents is flat on both sides.
            float time = 0, value = 0, inTangent = 0, outTangent = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString()!;
                reader.Read();
                if (Is(name, "time")) time = ReadFloat(ref reader, name);
                else if (Is(name, "value")) value = ReadFloat(ref reader, name);
                else if (Is(name, "inTangent")) inTangent = ReadFloat(ref reader, name);
                else if (Is(name, "outTangent")) outTangent = ReadFloat(ref reader, name);
                else reader.Skip();
            }
            keys.Add(new CurveKey(time, value, inTangent, outTangent));
        }
        return keys;
    }

    private static float ReadFloat(ref Utf8JsonReader reader, string name)
    {
        if (reader.TokenType == JsonTokenType.Number) return reader.GetSingle();
        // Besides "Infinity", "-Infinity" and "NaN", this accepts quoted numbers such as "1.5",
        // with a point as the decimal separator whatever the machine's culture.
        if (reader.TokenType == JsonTokenType.String)
        {
            string s = reader.GetString()!;
            if (float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f)) return f;
            throw new JsonException($"The curve member \"{name}\" holds \"{s}\", which is not a number.");
        }
        throw new JsonException($"The curve member \"{name}\" must be a number, found {reader.TokenType}.");
    }

    private static CurveWrapMode ReadWrap(ref Utf8JsonReader reader, string name)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int n) && Enum.IsDefined((CurveWrapMode)n)) return (CurveWrapMode)n;
        // TryParse also accepts digits in a string, so "1" gives Loop, but "7" parses without
        // naming a mode; IsDefined rejects it.
        if (reader.TokenType == JsonTokenType.String && Enum.TryParse<CurveWrapMode>(reader.GetString(), ignoreCase: true, out var mode) && Enum.IsDefined(mode)) return mode;
        throw new JsonException($"The curve member \"{name}\" must be one of Clamp, Loop, PingPong.");
    }

    /// <summary>
    /// Ignores case, so "PreWrapMode" matches "preWrapMode" whatever naming policy the serializer
    /// options carry.
    /// </summary>
    private static bool Is(string name, string expected) => string.Equals(name, expected, StringComparison.OrdinalIgnoreCase);
}
