using System.Text.Json;

namespace SkyVolley.Level.Files;

/// <summary>The JSON form of level records: public fields by their own names, in declaration order, enumerations by value.</summary>
public static class LevelJson
{
    /// <summary>The form of level files: one member or element per line.</summary>
    public static readonly JsonSerializerOptions Indented = Create(indented: true);

    /// <summary>The same members without line breaks, used for deep copies.</summary>
    public static readonly JsonSerializerOptions Compact = Create(indented: false);

    private static JsonSerializerOptions Create(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
        };
        options.Converters.Add(new Vector3JsonConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    public static byte[] Write(LevelData level, JsonSerializerOptions options) =>
        JsonSerializer.SerializeToUtf8Bytes(level, options);

    /// <summary>Parses a whole level record; <paramref name="source"/> names the text in errors.</summary>
    /// <exception cref="LevelFileException">The text is not valid JSON for a level record, or its top-level value is null.</exception>
    public static LevelData Parse(string text, string source)
    {
        LevelData? level;
        try
        {
            level = JsonSerializer.Deserialize<LevelData>(text, Indented);
        }
        catch (JsonException e)
        {
            // The reader's message already carries the member path and the position.
            throw new LevelFileException(source, $"not valid JSON for a level record: {OneLine.Escape(e.Message)}", e);
        }
        return level ?? throw new LevelFileException(source, "the top-level value is null, not a level record");
    }
}
