/*
 * Keeps named numbers in memory and mirrors them to one JSON file. The first get or set goes
 * through Values, which loads the file by way of Parse; later calls use the loaded map, so outside
 * changes to the file go unseen and the next save overwrites them. Each set updates the map and
 * has Save write all of it before returning. I/O and access errors go to the diagnostics, not to
 * the caller.
 */
using System.Buffers;
using System.Text.Json;
using Brimble.Analytics.Files;

namespace Brimble.Analytics;

/// <summary>
/// The default store: one JSON object of numbers in a file ("kq_an_kv" in the data folder),
/// read at the first use and written whole (through a temporary file and a rename) at every
/// change. A damaged file is reported, kept beside it as a ".damaged" copy, and replaced at the
/// next change.
/// </summary>
public sealed class FileAnalyticsStore : IAnalyticsStore
{
    private const long MaxFileBytes = 1024 * 1024;

    private readonly string path;
    private readonly IAnalyticsDiagnostics? diagnostics;
    /// <summary>
    /// Held across load, lookup and file write, so saves run one at a time in the order of the
    /// sets; Values and Save rely on the caller holding it.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Null only before the first use. After a failed load it is an empty map, so the read is not
    /// tried again.
    /// </summary>
    private Dictionary<string, double>? values;
    private string? temporaryName;

    /// <param name="path">The file.</param>
    /// <param name="diagnostics">Where a damaged or unwritable file is reported (null: nowhere).</param>
    public FileAnalyticsStore(string path, IAnalyticsDiagnostics? diagnostics = null)
    {
        this.path = path ?? throw new ArgumentNullException(nameof(path));
        this.diagnostics = diagnostics;
    }

    public string FilePath => path;

    public int GetInt(string key, int defaultValue)
    {
        // A number outside the int range counts as absent, and a fraction is cut toward zero: 2.7
        // gives 2.
        lock (gate)
            return Values().TryGetValue(key, out var v) && v >= int.MinValue && v <= int.MaxValue ? (int)v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        lock (gate)
            return Values().TryGetValue(key, out var v) ? (float)v : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    private void Set(string key, double value)
    {
        lock (gate)
        {
            var map = Values();
            map[key] = value;
            Save(map);
        }
    }

    private void Save(Dictionary<string, double> map)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in map)
            {
                // Whole numbers go through long because float would round larger ints: 16777217
                // would come back as 16777216. Below 1e15 the cast is exact. A float 0.1 sits in
                // the map as 0.10000000149..., and the cast back to float writes it as 0.1.
                if (value == Math.Floor(value) && Math.Abs(value) < 1e15) w.WriteNumber(key, (long)value);
                else w.WriteNumber(key, (float)value); // the stored numbers are floats: written as such, read back equal
            }
            w.WriteEndObject();
        }
        try
        {
            // GetFullPath gives a bare file name a folder, the current one; without it the folder
            // would be empty and CreateDirectory would throw.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            FileReplacement.Write(path, buffer.WrittenSpan, ref temporaryName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The map keeps the new value, so this run still sees it and the next set tries to
            // write it again.
            diagnostics?.Error(AnalyticsClient.DEBUG_PREFIX + "SaveStore: " + path + ": " + e.Message);
        }
    }

    private Dictionary<string, double> Values()
    {
        if (values is not null) return values;
        values = new Dictionary<string, double>(StringComparer.Ordinal);
        FileReadStatus status;
        byte[] content;
        try
        {
            status = BoundedFile.Read(path, MaxFileBytes, out content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            diagnostics?.Error(AnalyticsClient.DEBUG_PREFIX + "LoadStore: " + path + " cannot be read (" + e.Message + ")");
            return values;
        }
        if (status == FileReadStatus.Missing) return values;
        string? problem = status == FileReadStatus.Read ? Parse(content, values) : BoundedFile.Describe(status, MaxFileBytes);
        if (problem is not null)
        {
            // Parse may have added entries before it met the problem, as with {"a":1,"b":"x"};
            // without this, half a file would count as loaded.
            values.Clear();
            diagnostics?.Error(AnalyticsClient.DEBUG_PREFIX + "LoadStore: " + path + " cannot be read (" + problem + ")" + KeepAside(content));
        }
        return values;
    }

    private static string? Parse(byte[] content, Dictionary<string, double> into)
    {
        try
        {
            var reader = new Utf8JsonReader(content);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number) return $"'{key}' is not a number";
                into[key] = reader.GetDouble();
            }
            return reader.TokenType == JsonTokenType.EndObject ? null : "not a JSON object of numbers";
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private string KeepAside(byte[] content)
    {
        try
        {
            return "; a copy is kept as " + FileReplacement.CopyToNewName(path, ".damaged", content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
