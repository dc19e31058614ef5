/*
 * Lets the options built in LevelJson read and write vectors as JSON objects; Read walks the
 * members in whatever order they come and passes each coordinate through ReadNumber.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyVolley.Level.Files;

/// <summary>A 3-vector as {"x":..,"y":..,"z":..}; a missing member reads as 0, unknown members are skipped.</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"A 3-vector must be an object with the members x, y and z, found {reader.TokenType}.");
        var v = Vector3.Zero;
        // Ends on the vector's own closing brace, where the serializer requires a converter to
        // leave the reader. Names match by exact case, and a repeated member overwrites the
        // earlier one: {"x":1,"x":2} gives X = 2.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case "x": v.X = ReadNumber(ref reader, name); break;
                case "y": v.Y = ReadNumber(ref reader, name); break;
                case "z": v.Z = ReadNumber(ref reader, name); break;
                // Skip moves past a nested object or array whole; otherwise its closing brace
                // would end the loop early.
                default: reader.Skip(); break;
            }
        }
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        // WriteNumber throws on NaN or infinity, which JSON numbers cannot express.
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteEndObject();
    }

    private static float ReadNumber(ref Utf8JsonReader reader, string member)
    {
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException($"The 3-vector member \"{member}\" must be a number, found {reader.TokenType}.");
        return reader.GetSingle();
    }
}
