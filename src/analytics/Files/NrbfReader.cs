using System.Text;

namespace Brimble.Analytics.Files;

/// <summary>An object of the stream: its type, the library that names it (null: the runtime's own) and its members in order.</summary>
internal sealed class NrbfObject(string typeName, string? libraryName, string[] memberNames, object?[] values, NrbfDocument document)
{
    public string TypeName { get; } = typeName;
    public string? LibraryName { get; } = libraryName;
    public IReadOnlyList<string> MemberNames { get; } = memberNames;

    public bool HasMember(string name) => Array.IndexOf(memberNames, name) >= 0;

    /// <summary>The member's value with references followed: a string, a boxed primitive, an <see cref="NrbfObject"/>, an <see cref="NrbfArray"/> or null.</summary>
    public object? this[string name]
    {
        get
        {
            int i = Array.IndexOf(memberNames, name);
            if (i < 0) throw new KeyNotFoundException($"the object {TypeName} has no member {name}");
            return document.Resolve(values[i]);
        }
    }
}

/// <summary>A one-dimensional array of the stream; its items with references followed.</summary>
internal sealed class NrbfArray(object?[] items, NrbfDocument document)
{
    public int Length => items.Length;
    public object? this[int index] => document.Resolve(items[index]);
}

/// <summary>A reference to an object by its id, followed when a value is read.</summary>
internal readonly record struct NrbfReference(int Id);

/// <summary>The objects of one stream by id, and its root.</summary>
internal sealed class NrbfDocument
{
    internal readonly Dictionary<int, object> objects = new();
    internal int rootId;

    public object? Root => Resolve(new NrbfReference(rootId));

    public object? Resolve(object? value)
    {
        if (value is not NrbfReference reference) return value;
        return objects.TryGetValue(reference.Id, out var target) ? target : throw new InvalidDataException($"the stream refers to object {reference.Id}, which it does not hold");
    }
}

/// <summary>
/// A reader of the MS-NRBF record format, for the two files of the client: the records the
/// runtime's serializer writes for classes, strings, primitives and one-dimensional arrays. It
/// reads only data (no type is ever loaded or made), and every count is checked against what the
/// stream can hold, so a damaged or hostile file is an error, never a flood of memory.
/// </summary>
internal sealed class NrbfReader
{
    private const int MostItems = 16 * 1024 * 1024;

    private readonly BinaryReader input;
    /// <summary>The array slots the stream may still make: about what its bytes could hold, so a null run cannot claim more.</summary>
    private long slotBudget;
    private readonly NrbfDocument document = new();
    private readonly Dictionary<int, string> libraries = new();
    private readonly Dictionary<int, ClassLayout> layouts = new();
    /// <summary>How many nulls a null-run record still stands for, inside an array being read.</summary>
    private int pendingNulls;

    private sealed record ClassLayout(string TypeName, string? LibraryName, string[] MemberNames, byte[]? BinaryTypes, object?[]? Extra);

    private NrbfReader(Stream stream)
    {
        input = new BinaryReader(stream, new UTF8Encoding(false, throwOnInvalidBytes: true), leaveOpen: true);
        slotBudget = 2 * stream.Length + 1024;
    }

    public static NrbfDocument Read(Stream stream)
    {
        var reader = new NrbfReader(stream);
        reader.ReadAll();
        return reader.document;
    }

    private void ReadAll()
    {
        if (input.ReadByte() != NrbfRecord.SerializedStreamHeader) throw new InvalidDataException("the stream does not start with a header");
        document.rootId = input.ReadInt32();
        input.ReadInt32(); // header id
        if (input.ReadInt32() != 1 || input.ReadInt32() != 0) throw new InvalidDataException("the stream is of another version");
        while (true)
        {
            byte kind = input.ReadByte();
            if (kind == NrbfRecord.MessageEnd) break;
            ReadRecord(kind);
        }
        if (!document.objects.ContainsKey(document.rootId)) throw new InvalidDataException("the stream does not hold its root object");
    }

    /// <summary>One record; the value it stands for where it is written (a member, an array item).</summary>
    private object? ReadRecord(byte kind)
    {
        switch (kind)
        {
            case NrbfRecord.ClassWithId:
            {
                int id = input.ReadInt32();
                int metadataId = input.ReadInt32();
                if (!layouts.TryGetValue(metadataId, out var layout)) throw new InvalidDataException($"object {id} takes the layout of {metadataId}, which the stream has not given");
                return ReadClassValues(id, layout);
            }
            case SystemClassWithMembers:
            case ClassWithMembers:
            case NrbfRecord.SystemClassWithMembersAndTypes:
            case NrbfRecord.ClassWithMembersAndTypes:
            {
                int id = input.ReadInt32();
                string name = input.ReadString();
                int count = Count(input.ReadInt32());
                var members = new string[count];
                for (int i = 0; i < count; i++) members[i] = input.ReadString();
                byte[]? types = null;
                object?[]? extra = null;
                if (kind is NrbfRecord.SystemClassWithMembersAndTypes or NrbfRecord.ClassWithMembersAndTypes)
                {
                    types = input.ReadBytes(count);
                    if (types.Length != count) throw new EndOfStreamException();
                    extra = new object?[count];
                    for (int i = 0; i < count; i++) extra[i] = ReadAdditionalInfo(types[i]);
                }
                string? library = null;
                if (kind is ClassWithMembers or NrbfRecord.ClassWithMembersAndTypes)
                {
                    int libraryId = input.ReadInt32();
                    if (!libraries.TryGetValue(libraryId, out library)) throw new InvalidDataException($"object {id} names library {libraryId}, which the stream has not given");
                }
                var layout = new ClassLayout(name, library, members, types, extra);
                layouts[id] = layout;
                return ReadClassValues(id, layout);
            }
            case NrbfRecord.BinaryObjectString:
            {
                int id = input.ReadInt32();
                var text = input.ReadString();
                document.objects[id] = text;
                return new NrbfReference(id);
            }
            case NrbfRecord.BinaryArray: return ReadBinaryArray();
            case NrbfRecord.MemberPrimitiveTyped: return ReadPrimitive(input.ReadByte());
            case NrbfRecord.MemberReference: return new NrbfReference(input.ReadInt32());
            case NrbfRecord.ObjectNull: return null;
            case NrbfRecord.BinaryLibrary:
            {
                int id = input.ReadInt32();
                libraries[id] = input.ReadString();
                return NoValue.Instance;
            }
            case NrbfRecord.ObjectNullMultiple256:
                pendingNulls = input.ReadByte();
                return null;
            case NrbfRecord.ObjectNullMultiple:
                pendingNulls = Count(input.ReadInt32());
                return null;
            case ArraySinglePrimitive:
            {
                int id = input.ReadInt32();
                int count = Count(input.ReadInt32());
                byte primitive = input.ReadByte();
                var items = new object?[count];
                for (int i = 0; i < count; i++) items[i] = ReadPrimitive(primitive);
                document.objects[id] = new NrbfArray(items, document);
                return new NrbfReference(id);
            }
            case ArraySingleObject:
            case NrbfRecord.ArraySingleString:
            {
                int id = input.ReadInt32();
                int count = Count(input.ReadInt32());
                document.objects[id] = new NrbfArray(ReadItems(count), document);
                return new NrbfReference(id);
            }
            default:
                throw new InvalidDataException($"record kind {kind} is not one of the data records");
        }
    }

    private object? ReadClassValues(int id, ClassLayout layout)
    {
        var values = new object?[layout.MemberNames.Length];
        // Registered first: a member may refer back to the object that holds it.
        document.objects[id] = new NrbfObject(layout.TypeName, layout.LibraryName, layout.MemberNames, values, document);
        for (int i = 0; i < values.Length; i++)
        {
            if (layout.BinaryTypes is { } types && types[i] == NrbfRecord.TypePrimitive) values[i] = ReadPrimitive((byte)layout.Extra![i]!);
            else values[i] = ReadValueRecord();
            pendingNulls = 0; // a run of nulls stands for one member
        }
        return new NrbfReference(id);
    }

    /// <summary>A record that stands for a value (libraries in between are taken and skipped).</summary>
    private object? ReadValueRecord()
    {
        while (true)
        {
            var value = ReadRecord(input.ReadByte());
            if (value is not NoValue) return value;
        }
    }

    private object?[] ReadItems(int count)
    {
        var items = new object?[count];
        for (int i = 0; i < count; i++)
        {
            var item = ReadValueRecord();
            if (pendingNulls > 0)
            {
                if (pendingNulls > count - i) throw new InvalidDataException($"a run of {pendingNulls} nulls goes past the end of an array of {count}");
                i += pendingNulls - 1; // the slots are null already
                pendingNulls = 0;
                continue;
            }
            items[i] = item;
        }
        return items;
    }

    private object? ReadBinaryArray()
    {
        int id = input.ReadInt32();
        byte shape = input.ReadByte();
        int rank = input.ReadInt32();
        if (rank != 1 || shape is not (0 or 3)) throw new InvalidDataException("only one-dimensional arrays are read");
        int count = Count(input.ReadInt32());
        if (shape == 3) input.ReadInt32(); // lower bound
        byte itemType = input.ReadByte();
        var extra = ReadAdditionalInfo(itemType);
        object?[] items;
        if (itemType == NrbfRecord.TypePrimitive)
        {
            items = new object?[count];
            for (int i = 0; i < count; i++) items[i] = ReadPrimitive((byte)extra!);
        }
        else items = ReadItems(count);
        document.objects[id] = new NrbfArray(items, document);
        return new NrbfReference(id);
    }

    private object? ReadAdditionalInfo(byte binaryType) => binaryType switch
    {
        NrbfRecord.TypePrimitive or PrimitiveArrayType => input.ReadByte(),
        NrbfRecord.TypeSystemClass => input.ReadString(),
        ClassType => (input.ReadString(), input.ReadInt32()),
        1 or NrbfRecord.TypeObject or 5 or NrbfRecord.TypeStringArray => null,
        _ => throw new InvalidDataException($"member type {binaryType} is not known"),
    };

    private object ReadPrimitive(byte type) => type switch
    {
        NrbfRecord.PrimitiveBoolean => input.ReadBoolean(),
        NrbfRecord.PrimitiveByte => input.ReadByte(),
        NrbfRecord.PrimitiveChar => input.ReadChar(),
        NrbfRecord.PrimitiveDecimal => decimal.Parse(input.ReadString(), System.Globalization.CultureInfo.InvariantCulture),
        NrbfRecord.PrimitiveDouble => input.ReadDouble(),
        NrbfRecord.PrimitiveInt16 => input.ReadInt16(),
        NrbfRecord.PrimitiveInt32 => input.ReadInt32(),
        NrbfRecord.PrimitiveInt64 => input.ReadInt64(),
        NrbfRecord.PrimitiveSByte => input.ReadSByte(),
        NrbfRecord.PrimitiveSingle => input.ReadSingle(),
        NrbfRecord.PrimitiveTimeSpan => new TimeSpan(input.ReadInt64()),
        NrbfRecord.PrimitiveDateTime => DateTimeFromBits(input.ReadInt64()),
        NrbfRecord.PrimitiveUInt16 => input.ReadUInt16(),
        NrbfRecord.PrimitiveUInt32 => input.ReadUInt32(),
        NrbfRecord.PrimitiveUInt64 => input.ReadUInt64(),
        PrimitiveString => input.ReadString(),
        _ => throw new InvalidDataException($"primitive type {type} is not known"),
    };

    /// <summary>The ticks with the kind in the top two bits, as the format keeps a DateTime.</summary>
    private static DateTime DateTimeFromBits(long bits)
    {
        long ticks = bits & 0x3FFF_FFFF_FFFF_FFFF;
        if (ticks > DateTime.MaxValue.Ticks) throw new InvalidDataException("a DateTime is out of range");
        return new DateTime(ticks, (DateTimeKind)((bits >> 62) & 3) is var kind && kind <= DateTimeKind.Local ? kind : DateTimeKind.Unspecified);
    }

    /// <summary>A count the stream gives: never negative, never more than it could hold.</summary>
    private int Count(int count)
    {
        if (count < 0 || count > MostItems || count > slotBudget) throw new InvalidDataException($"a count of {count} is out of range");
        slotBudget -= count;
        return count;
    }

    private sealed class NoValue
    {
        public static readonly NoValue Instance = new();
    }

    private const byte SystemClassWithMembers = 2;
    private const byte ClassWithMembers = 3;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleObject = 16;
    private const byte ClassType = 4;
    private const byte PrimitiveArrayType = 7;
    private const byte PrimitiveString = 18;
}
