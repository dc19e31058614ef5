/*
 * Writes .NET binary serialization streams record by record and feeds them to EventListFile.Read.
 * Stream adds the header and end record around a body, and List writes the list object whose
 * string array each case then shapes. The damaged cases must end in an expected exception within a
 * memory limit, and one well-formed case must give back its texts.
 */
using Brimble.Analytics.Files;

namespace Brimble.Analytics.Core.Tests;

/// <summary>The reader of the two files meets damaged and hostile streams: each is one error, never a hang or a flood of memory.</summary>
public sealed class NrbfReaderTests
{
    /// <summary>
    /// The header names object 1 as the root, which is the id List gives its object. Leaving out
    /// the end record makes a stream that stops short.
    /// </summary>
    private static byte[] Stream(Action<BinaryWriter> records, bool header = true, bool end = true)
    {
        var bytes = new MemoryStream();
        using var w = new BinaryWriter(bytes);
        if (header) { w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0); }
        records(w);
        if (end) w.Write((byte)11);
        return bytes.ToArray();
    }

    /// <summary>The list's class record with its three members, then _items as the given array record.</summary>
    private static void List(BinaryWriter w, Action<BinaryWriter> items, int size)
    {
        // Order matters, as the format has no separators: id, type name, member count and names,
        // then the kind of each member, the primitive types of the two ints, and last the values.
        // The array is given as a reference to object 2, so the items record that follows must
        // carry id 2 to be found.
        w.Write((byte)4); w.Write(1); w.Write(EventListFile.ListTypeName); w.Write(3);
        w.Write("_items"); w.Write("_size"); w.Write("_version");
        w.Write((byte)6); w.Write((byte)0); w.Write((byte)0); w.Write((byte)8); w.Write((byte)8);
        w.Write((byte)9); w.Write(2); w.Write(size); w.Write(size);
        items(w);
    }

    /// <summary>
    /// The lengths are claims the few bytes do not back. The run of 1000 nulls overfills 4 slots,
    /// while the 16,000,000 nulls fit their array exactly, so there the size itself must be
    /// refused: that many references take 128 MB, twice the limit checked below. In the last row
    /// 0xC3 opens a two-byte character that 0x28 cannot complete.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile() => new()
    {
        { "empty", [] },
        { "a header and nothing more", Stream(_ => { }, end: false) },
        { "no root object", Stream(_ => { }) },
        { "an array of two billion strings", Stream(w => List(w, a => { a.Write((byte)17); a.Write(2); a.Write(int.MaxValue); }, 0)) },
        { "a run of nulls past the array's end", Stream(w => List(w, a => { a.Write((byte)17); a.Write(2); a.Write(4); a.Write((byte)14); a.Write(1000); }, 0)) },
        { "sixteen million slots in a few bytes", Stream(w => List(w, a => { a.Write((byte)17); a.Write(2); a.Write(16_000_000); a.Write((byte)14); a.Write(16_000_000); }, 0)) },
        { "a reference to an object the stream lacks", Stream(w => List(w, a => { a.Write((byte)9); a.Write(77); }, 0)) },
        { "a remoting call record", Stream(w => { w.Write((byte)21); w.Write(0); }) },
        { "a text that is not UTF-8", Stream(w => List(w, a => { a.Write((byte)17); a.Write(2); a.Write(1); a.Write((byte)6); a.Write(3); a.Write((byte)2); a.Write((byte)0xC3); a.Write((byte)0x28); }, 1)) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_damaged_or_hostile_stream_is_one_error(string what, byte[] bytes)
    {
        // This counter covers the current thread alone, which suffices because Read runs on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Record.Exception(() => EventListFile.Read(new MemoryStream(bytes), []));
        // A null error, meaning Read returned normally, fails here as well.
        Assert.True(error is InvalidDataException or EndOfStreamException or System.Text.DecoderFallbackException, what + ": " + error);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024 * 1024, what + " took too much memory");
    }

    [Fact]
    public void A_list_whose_spare_slots_are_a_run_of_nulls_reads_its_texts()
    {
        var bytes = Stream(w => List(w, a =>
        {
            // Six slots hold two texts and a run of four nulls, 2 + 4 = 6, and the list's size of
            // 2 says which slots count.
            a.Write((byte)17); a.Write(2); a.Write(6);
            a.Write((byte)6); a.Write(3); a.Write("{\"type\":\"a\"}");
            a.Write((byte)6); a.Write(4); a.Write("{\"type\":\"b\"}");
            a.Write((byte)13); a.Write((byte)4);
        }, 2));
        Assert.Equal(["{\"type\":\"a\"}", "{\"type\":\"b\"}"], EventListFile.Read(new MemoryStream(bytes), []));
    }
}
