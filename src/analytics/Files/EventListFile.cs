namespace Brimble.Analytics.Files;

/// <summary>
/// The event-list file: one MS-NRBF stream whose root is the runtime's generic list of strings
/// (members _items, _size, _version), the layout earlier builds of the client wrote and read.
/// </summary>
internal static class EventListFile
{
    internal const string ListTypeName = "System.Collections.Generic.List`1[[System.String, " + NrbfRecord.Mscorlib + "]]";

    /// <summary>The file's size for ASCII texts, so that a save grows its buffer once at most.</summary>
    public static int EstimateSize(IReadOnlyList<string> first, IReadOnlyList<string>? second)
    {
        const int FixedPart = 256, PerItem = 8;
        long size = FixedPart;
        for (int i = 0; i < first.Count; i++) size += first[i].Length + PerItem;
        if (second is not null)
            for (int i = 0; i < second.Count; i++) size += second[i].Length + PerItem;
        return (int)Math.Min(size, Array.MaxLength);
    }

    /// <summary>Writes <paramref name="first"/> then <paramref name="second"/> as one list.</summary>
    public static void Write(Stream stream, IReadOnlyList<string> first, IReadOnlyList<string>? second = null)
    {
        int count = first.Count + (second?.Count ?? 0);
        Write(stream, first, second, capacity: count, version: count);
    }

    /// <summary>The full form: the array length (the list's capacity) and its modification counter.</summary>
    public static void Write(Stream stream, IReadOnlyList<string> first, IReadOnlyList<string>? second, int capacity, int version)
    {
        using var w = new NrbfStreamWriter(stream);
        Write(w, first, second, capacity, version);
    }

    /// <summary>Writes the list through a writer the caller keeps (its stream holds the file when this returns).</summary>
    public static void Write(BinaryWriter writer, List<string> first, List<string>? second)
    {
        int count = first.Count + (second?.Count ?? 0);
        using var w = new NrbfStreamWriter(writer);
        Write(w, first, second, capacity: count, version: count);
    }

    private static void Write(NrbfStreamWriter w, IReadOnlyList<string> first, IReadOnlyList<string>? second, int capacity, int version)
    {
        int count = first.Count + (second?.Count ?? 0);
        if (capacity < count) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "The capacity is below the number of items.");
        var raw = w.Raw;
        w.WriteHeader();
        raw.Write(NrbfRecord.SystemClassWithMembersAndTypes);
        raw.Write(1);
        w.WriteName(ListTypeName);
        raw.Write(3);
        w.WriteName("_items");
        w.WriteName("_size");
        w.WriteName("_version");
        raw.Write(NrbfRecord.TypeStringArray);
        raw.Write(NrbfRecord.TypePrimitive);
        raw.Write(NrbfRecord.TypePrimitive);
        raw.Write(NrbfRecord.PrimitiveInt32);
        raw.Write(NrbfRecord.PrimitiveInt32);
        w.WriteReference(2);
        raw.Write(count);
        raw.Write(version);

        raw.Write(NrbfRecord.ArraySingleString);
        raw.Write(2);
        raw.Write(capacity);
        int id = 3;
        WriteItems(w, first, ref id);
        if (second is not null) WriteItems(w, second, ref id);
        w.WriteNulls(capacity - count);
        w.WriteEnd();
    }

    private static void WriteItems(NrbfStreamWriter w, IReadOnlyList<string> items, ref int id)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is null) w.WriteNulls(1);
            else w.WriteObjectString(id++, items[i]);
        }
    }

    /// <summary>Reads the list; what cannot be taken (a null item, a wrong size) is added to <paramref name="problems"/>.</summary>
    public static List<string> Read(Stream stream, List<string> problems)
    {
        var root = NrbfReader.Read(stream).Root;
        if (root is not NrbfObject list || !NrbfTypeNames.IsGeneric(list.TypeName, "System.Collections.Generic.List`1", "System.String"))
            throw new InvalidDataException($"the root object is {Describe(root)}, not a list of strings");
        if (list["_items"] is not NrbfArray items) throw new InvalidDataException("_items is not an array of strings");
        if (list["_size"] is not int size) throw new InvalidDataException("_size is not a 32-bit integer");
        if (size < 0 || size > items.Length)
        {
            problems.Add($"_size {size} does not fit the {items.Length} array slots; reading the slots that hold texts");
            size = size < 0 ? 0 : items.Length;
        }
        var result = new List<string>(size);
        for (int i = 0; i < size; i++)
        {
            switch (items[i])
            {
                case string text: result.Add(text); break;
                case null: problems.Add($"item {i} is empty; left out"); break;
                default: throw new InvalidDataException("_items is not an array of strings");
            }
        }
        return result;
    }

    internal static string Describe(object? value) => value switch
    {
        NrbfObject o => o.TypeName,
        null => "empty",
        _ => value.GetType().Name,
    };
}
