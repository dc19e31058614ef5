using System.Globalization;
using System.Text.Json;

namespace Engine.Services;

/// <summary>
/// A persistent store of integers and floats addressed by string keys, kept as a small JSON file
/// in the data directory. Every write is saved at once and atomically (temp file, then rename).
/// A damaged file gives the defaults and an error in the log, never a crash.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "prefs.json";

    private readonly string path;
    private readonly AppLog log;
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public KeyValueStore(string path, AppLog log)
    {
        this.path = path;
        this.log = log;
    }

    private bool loaded;

    // Read at first use rather than at construction, so that a damaged file's error reaches the
    // log's subscribers (which attach after the engine context is built).
    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        Load();
    }

    public string FilePath => path;

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return ints.ContainsKey(key) || floats.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        floats.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        ints.Remove(key);
        floats[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (ints.Remove(key) | floats.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        // A delete-all replaces whatever the file held, damaged or not, without reading it first.
        loaded = true;
        ints.Clear();
        floats.Clear();
        Save();
    }

    /// <summary>The name a damaged store file is copied to before the defaults replace it, so nothing
    /// saved is overwritten unseen; a later damage gets a fresh name (".damaged.1", ...).</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>More than any store of settings and progress holds; a larger file is damaged.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Why this store saves nothing in this run (its file could not be read, or was damaged and
    /// no copy of it could be kept), or null while it saves as usual. What the file holds is never
    /// replaced by values that were not read from it.</summary>
    public string? SavingRefused
    {
        get
        {
            EnsureLoaded();
            return savingRefused;
        }
    }

    private string? savingRefused;

    private void Load()
    {
        // A temp file left by a crash mid-write is never read: the rename is what commits a write.
        byte[]? bytes;
        try
        {
            bytes = DataFile.ReadIfPresent(path, MaxFileBytes);
        }
        catch (DataFileException e) when (e.Problem == DataFileProblem.Unreadable)
        {
            savingRefused = e.Message;
            log.Error($"Key-value store {e.Message}; running from defaults, and nothing is saved to it, so what it holds is kept.");
            return;
        }
        catch (DataFileException e)
        {
            StartFromDefaults(e.Reason);
            return;
        }
        if (bytes is null) return;
        List<string> dropped;
        try
        {
            // The depth is bounded by the file's size; an entry nested deeper than a reader's usual
            // limit is one bad entry, not a damaged file.
            var options = new JsonDocumentOptions { MaxDepth = Math.Max(64, bytes.Length + 1) };
            int byteOrderMark = bytes.Length - DataFile.WithoutBom(bytes).Length;
            using var doc = JsonDocument.Parse(bytes.AsMemory(byteOrderMark), options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            dropped = ReadEntries(doc.RootElement);
        }
        catch (JsonException e)
        {
            StartFromDefaults(OneLine.Escape(e.Message));
            return;
        }
        if (dropped.Count == 0) return;
        // The next save drops the bad entries for good; the file as it was stays beside it.
        var copy = KeepDamagedCopy(out var noCopy);
        foreach (var entry in dropped)
            log.Warning($"Key-value store {OneLine.Quote(path)}: {entry}; that entry is dropped and the others are kept." +
                        (copy is null ? "" : $" The file as it was is kept as {OneLine.Quote(copy)}."));
        if (copy is null)
        {
            RefuseSaving(noCopy!);
            log.Error($"Key-value store {savingRefused}.");
        }
    }

    private void StartFromDefaults(string damage)
    {
        ints.Clear();
        floats.Clear();
        var kept = KeepDamagedCopy(out var noCopy);
        if (kept is not null)
        {
            log.Error($"Key-value store {OneLine.Quote(path)} is damaged ({damage}); starting from defaults. The damaged file is kept as {OneLine.Quote(kept)}.");
            return;
        }
        RefuseSaving(noCopy!);
        log.Error($"Key-value store {OneLine.Quote(path)} is damaged ({damage}); starting from defaults, and {NoCopyText(noCopy!)}.");
    }

    /// <summary>No copy of the file as it was could be kept: it is not replaced in this run either.</summary>
    private void RefuseSaving(string noCopy) => savingRefused = $"{OneLine.Quote(path)}: {NoCopyText(noCopy)}";

    private static string NoCopyText(string noCopy) =>
        $"no copy of the damaged file could be kept ({noCopy}), so nothing is saved to it in this run and the file stays as it is";

    /// <summary>Reads every entry that has the form of its group; returns a description of each one that has not.</summary>
    private List<string> ReadEntries(JsonElement root)
    {
        var dropped = new List<string>();
        foreach (var group in root.EnumerateObject())
        {
            bool isInts = group.Name == "ints";
            if (!isInts && group.Name != "floats") continue;
            if (group.Value.ValueKind != JsonValueKind.Object)
            {
                dropped.Add($"\"{OneLine.Value(group.Name)}\" is {group.Value.ValueKind}, not an object of entries");
                continue;
            }
            foreach (var p in group.Value.EnumerateObject())
            {
                if (isInts)
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) ints[p.Name] = i;
                    else dropped.Add($"\"{OneLine.Value(p.Name)}\" holds {OneLine.Value(p.Value.GetRawText())}, not a whole number");
                }
                else if (TryReadFloat(p.Value, out var f)) floats[p.Name] = f;
                else dropped.Add($"\"{OneLine.Value(p.Name)}\" holds {OneLine.Value(p.Value.GetRawText())}, not a number");
            }
        }
        return dropped;
    }

    /// <summary>Where the copy of the damaged file went, or null when no copy could be made (<paramref name="why"/> says why).</summary>
    private string? KeepDamagedCopy(out string? why)
    {
        why = null;
        try
        {
            return DataPaths.CopyToFreeSibling(path, DamagedSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = OneLine.Escape(e.Message);
            return null;
        }
    }

    // Non-finite floats have no JSON number form; they are stored as their names. A number beyond
    // the single range was never written by the store, so it is not taken for infinity.
    private static bool TryReadFloat(JsonElement value, out float result)
    {
        result = 0;
        if (value.ValueKind == JsonValueKind.String)
            return float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out result);
        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out result) && float.IsFinite(result);
    }

    private static void WriteFloat(Utf8JsonWriter w, string key, float value)
    {
        if (float.IsFinite(value)) w.WriteNumber(key, value);
        else w.WriteString(key, value.ToString(CultureInfo.InvariantCulture));
    }

    // Kept from save to save: a write during play makes no garbage.
    private readonly MemoryStream saveBuffer = new();
    private Utf8JsonWriter? saveWriter;
    private string? temporaryName;

    private void Save()
    {
        if (savingRefused is not null) return;
        saveBuffer.SetLength(0);
        var w = saveWriter ??= new Utf8JsonWriter(saveBuffer, new JsonWriterOptions { Indented = true });
        w.Reset(saveBuffer);
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (var (k, v) in ints) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (k, v) in floats) WriteFloat(w, k, v);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        try
        {
            DataPaths.WriteAllBytesAtomic(path, saveBuffer.GetBuffer().AsSpan(0, (int)saveBuffer.Length), ref temporaryName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Key-value store {OneLine.Quote(path)} could not be saved: {OneLine.Escape(e.Message)}");
        }
    }
}

/// <summary>The key-value store of the running engine context.</summary>
public static class Prefs
{
    private static KeyValueStore Store => EngineContext.Current.Prefs;
    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
}
