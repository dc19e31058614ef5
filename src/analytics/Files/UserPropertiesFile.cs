namespace Brimble.Analytics.Files;

/// <summary>
/// The user-properties file: one MS-NRBF stream whose root is the runtime's generic dictionary
/// from string to object, written through its serialization members (Version, Comparer,
/// HashSize, KeyValuePairs). Values are strings, the format's primitives (booleans, every integer
/// type, floats, doubles, decimals, characters, TimeSpan and DateTime), enumerations (their type
/// and number, as the runtime writes them) or null; a value of any other type has no place in
/// the file.
/// </summary>
internal static class UserPropertiesFile
{
    internal const string DictionaryTypeName = "System.Collections.Generic.Dictionary`2[[System.String, " + NrbfRecord.Mscorlib + "],[System.Object, " + NrbfRecord.Mscorlib + "]]";
    internal const string ComparerTypeName = "System.Collections.Generic.GenericEqualityComparer`1[[System.String, " + NrbfRecord.Mscorlib + "]]";
    internal const string PairTypeName = "System.Collections.Generic.KeyValuePair`2[[System.String, " + NrbfRecord.Mscorlib + "],[System.Object, " + NrbfRecord.Mscorlib + "]]";

    // The bucket counts the runtime's dictionary grows through; older readers need one above 0 whenever there are pairs.
    private static readonly int[] BucketCounts = [3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919, 1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103];

    public static bool HasFileForm(object? value) =>
        value is null or string or Enum or StoredEnumValue || NrbfPrimitive.CodeOf(value) != 0;

    /// <summary>Writes the pairs whose values have a file form; the others are added to <paramref name="leftOut"/>.</summary>
    public static void Write(Stream stream, IReadOnlyCollection<KeyValuePair<string, object>> properties, List<KeyValuePair<string, object>>? leftOut = null)
    {
        var pairs = new List<KeyValuePair<string, object>>(properties.Count);
        foreach (var pair in properties)
        {
            if (HasFileForm(pair.Value)) pairs.Add(pair);
            else leftOut?.Add(pair);
        }

        using var w = new NrbfStreamWriter(stream);
        var raw = w.Raw;
        bool hasPairs = pairs.Count > 0;
        w.WriteHeader();
        raw.Write(NrbfRecord.SystemClassWithMembersAndTypes);
        raw.Write(1);
        w.WriteName(DictionaryTypeName);
        // The runtime leaves KeyValuePairs out of an empty dictionary.
        raw.Write(hasPairs ? 4 : 3);
        w.WriteName("Version");
        w.WriteName("Comparer");
        w.WriteName("HashSize");
        if (hasPairs) w.WriteName("KeyValuePairs");
        raw.Write(NrbfRecord.TypePrimitive);
        raw.Write(NrbfRecord.TypeSystemClass);
        raw.Write(NrbfRecord.TypePrimitive);
        if (hasPairs) raw.Write(NrbfRecord.TypeSystemClass);
        raw.Write(NrbfRecord.PrimitiveInt32);
        w.WriteName(ComparerTypeName);
        raw.Write(NrbfRecord.PrimitiveInt32);
        if (hasPairs) w.WriteName(PairTypeName + "[]");

        raw.Write(pairs.Count);          // Version
        w.WriteReference(2);             // Comparer
        raw.Write(BucketCount(pairs.Count));
        if (hasPairs) w.WriteReference(3);

        raw.Write(NrbfRecord.SystemClassWithMembersAndTypes);
        raw.Write(2);
        w.WriteName(ComparerTypeName);
        raw.Write(0);

        if (hasPairs) WritePairs(w, pairs);
        w.WriteEnd();
    }

    private static void WritePairs(NrbfStreamWriter w, List<KeyValuePair<string, object>> pairs)
    {
        var raw = w.Raw;
        raw.Write(NrbfRecord.BinaryArray);
        raw.Write(3);
        raw.Write(NrbfRecord.BinaryArraySingle);
        raw.Write(1);                    // rank
        raw.Write(pairs.Count);
        raw.Write(NrbfRecord.TypeSystemClass);
        w.WriteName(PairTypeName);

        // After the root (1), the comparer (2) and the array (3), one counter: a pair, a value
        // type, takes the negated next number, each string the next number.
        int next = 4;
        int firstPairId = 0;
        // An enumeration value is an object of its own: a reference here, the object after the array.
        var enums = new List<(int Id, object Value)>();
        foreach (var (key, value) in pairs)
        {
            int pairId = -next++;
            if (firstPairId == 0)
            {
                firstPairId = pairId;
                raw.Write(NrbfRecord.SystemClassWithMembersAndTypes);
                raw.Write(pairId);
                w.WriteName(PairTypeName);
                raw.Write(2);
                w.WriteName("key");
                w.WriteName("value");
                raw.Write((byte)1); // BinaryType String
                raw.Write(NrbfRecord.TypeObject);
            }
            else
            {
                raw.Write(NrbfRecord.ClassWithId);
                raw.Write(pairId);
                raw.Write(firstPairId);
            }
            w.WriteObjectString(next++, key);
            WriteValue(w, value, ref next, enums);
        }
        WriteEnums(w, enums, ref next);
    }

    private static void WriteValue(NrbfStreamWriter w, object? value, ref int next, List<(int Id, object Value)> enums)
    {
        var raw = w.Raw;
        switch (value)
        {
            case null: w.WriteNulls(1); return;
            case string s: w.WriteObjectString(next++, s); return;
            case Enum or StoredEnumValue:
                enums.Add((next, value));
                w.WriteReference(next++);
                return;
        }
        byte code = NrbfPrimitive.CodeOf(value);
        if (code == 0) throw new ArgumentException($"A value of type {value.GetType().Name} has no file form.", nameof(value));
        raw.Write(NrbfRecord.MemberPrimitiveTyped);
        raw.Write(code);
        NrbfPrimitive.Write(raw, value);
    }

    /// <summary>
    /// Each enumeration object: a class of one member "value__" holding the number. A type of an
    /// assembly other than mscorlib names its library first; a second value of a type refers to
    /// the first one's layout.
    /// </summary>
    private static void WriteEnums(NrbfStreamWriter w, List<(int Id, object Value)> enums, ref int next)
    {
        var raw = w.Raw;
        var libraries = new Dictionary<string, int>(StringComparer.Ordinal);
        var layouts = new Dictionary<(string, string), int>();
        foreach (var (id, value) in enums)
        {
            var (typeName, assemblyName, number) = EnumValues.Describe(value);
            if (layouts.TryGetValue((typeName, assemblyName), out int layoutId))
            {
                raw.Write(NrbfRecord.ClassWithId);
                raw.Write(id);
                raw.Write(layoutId);
                NrbfPrimitive.Write(raw, number);
                continue;
            }
            bool system = assemblyName == NrbfRecord.Mscorlib;
            int libraryId = 0;
            if (!system && !libraries.TryGetValue(assemblyName, out libraryId))
            {
                libraryId = next++;
                libraries[assemblyName] = libraryId;
                raw.Write(NrbfRecord.BinaryLibrary);
                raw.Write(libraryId);
                w.WriteName(assemblyName);
            }
            layouts[(typeName, assemblyName)] = id;
            raw.Write(system ? NrbfRecord.SystemClassWithMembersAndTypes : NrbfRecord.ClassWithMembersAndTypes);
            raw.Write(id);
            w.WriteName(typeName);
            raw.Write(1);
            w.WriteName(EnumValues.ValueMember);
            raw.Write(NrbfRecord.TypePrimitive);
            raw.Write(NrbfPrimitive.CodeOf(number));
            if (!system) raw.Write(libraryId);
            NrbfPrimitive.Write(raw, number);
        }
    }

    /// <summary>An object of one integer member "value__" is an enumeration value.</summary>
    private static object? AsEnum(NrbfObject record)
    {
        if (record.MemberNames.Count != 1 || !record.HasMember(EnumValues.ValueMember)) return null;
        var number = record[EnumValues.ValueMember];
        if (number is null || !EnumValues.IsIntegral(number)) return null;
        return EnumValues.Read(record.TypeName, record.LibraryName ?? NrbfRecord.Mscorlib, number);
    }

    private static int BucketCount(int pairs)
    {
        if (pairs == 0) return 0;
        foreach (int size in BucketCounts)
            if (size >= pairs) return size;
        return pairs | 1;
    }

    /// <summary>Reads the properties; a pair that cannot be taken is added to <paramref name="problems"/>.</summary>
    public static Dictionary<string, object> Read(Stream stream, List<string> problems)
    {
        var root = NrbfReader.Read(stream).Root;
        if (root is not NrbfObject dictionary || !NrbfTypeNames.IsGeneric(dictionary.TypeName, "System.Collections.Generic.Dictionary`2", "System.String", "System.Object"))
            throw new InvalidDataException($"the root object is {EventListFile.Describe(root)}, not a dictionary from string to object");
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!dictionary.HasMember("KeyValuePairs")) return result;
        if (dictionary["KeyValuePairs"] is not NrbfArray pairs)
            throw new InvalidDataException("KeyValuePairs is not an array of pairs");
        for (int i = 0; i < pairs.Length; i++)
        {
            if (pairs[i] is not NrbfObject pair || !pair.HasMember("key") || !pair.HasMember("value"))
            {
                problems.Add($"pair {i} is not a key and a value; left out");
                continue;
            }
            if (pair["key"] is not string key)
            {
                problems.Add($"pair {i} has no string key; left out");
                continue;
            }
            object? value = pair["value"];
            if (value is NrbfObject valueRecord && AsEnum(valueRecord) is { } enumValue) value = enumValue;
            if (value is NrbfArray) value = new InvalidValue("an array");
            if (!HasFileForm(value))
            {
                var type = value is NrbfObject record ? record.TypeName : value is InvalidValue invalid ? invalid.What : value!.GetType().Name;
                problems.Add($"property '{key}' has a value of type {type}; left out");
                continue;
            }
            result[key] = value!;
        }
        return result;
    }

    private sealed record InvalidValue(string What);
}
