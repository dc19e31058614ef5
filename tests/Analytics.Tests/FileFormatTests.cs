/*
 * Tests the binary files that hold the client's events and user properties between launches. Some
 * tests work on memory alone: the Read and Write helpers wrap EventListFile and
 * UserPropertiesFile, and the results are compared with fixture files, with the input, or with
 * what NrbfDecoder finds in the same bytes. The others put files into a temporary directory before
 * AnalyticsLaunch.Start, because loading happens during the launch, and then look at the event
 * log, the client's messages and the files it wrote. Damage is made by cutting fixtures short or
 * by swapping bytes with Replace.
 */
using System.Formats.Nrbf;
using Brimble.Analytics.Files;
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class FileFormatTests
{
    /// <summary>
    /// Part of the content of events-3.bin, so it cannot change unless that fixture changes too.
    /// </summary>
    private const string Sid = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Must match events-3.bin character for character. The é takes two bytes in UTF-8 and the last
    /// event holds escaped quotes, so a mix-up of bytes and characters or a lost backslash shows.
    /// </summary>
    private static readonly string[] ThreeEvents =
    [
        "{\"type\":\"session_start\",\"time\":1766400000000,\"sid\":\"" + Sid + "\",\"os\":\"android\"}",
        "{\"type\":\"design\",\"time\":1766400001000,\"sid\":\"" + Sid + "\",\"id\":\"café:menu\"}",
        "{\"type\":\"error\",\"time\":1766400002000,\"sid\":\"" + Sid + "\",\"msg\":\"say \\\"hi\\\"\"}",
    ];

    /// <summary>
    /// Order and literal suffixes both count: the pairs are compared in sequence with
    /// userprops.bin, and the suffixes decide the stored type, so 7 is an int, 0.5 a double,
    /// 1234567890123L a long and 1.5f a float.
    /// </summary>
    private static readonly KeyValuePair<string, object>[] SevenProperties =
    [
        new("user_id", "u-42"), new("idfa", ""), new("level", 7), new("ratio", 0.5),
        new("vip", true), new("big", 1234567890123L), new("f", 1.5f),
    ];

    /// <summary>
    /// Reads from the test's output directory, so a new fixture must be copied there by the build.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    /// <summary>
    /// Without a list from the caller, the reader's problems go into a throwaway list; a test that
    /// cares about them must pass its own.
    /// </summary>
    private static List<string> ReadEvents(byte[] bytes, List<string>? problems = null) =>
        EventListFile.Read(new MemoryStream(bytes), problems ?? new List<string>());

    private static Dictionary<string, object> ReadProperties(byte[] bytes, List<string>? problems = null) =>
        UserPropertiesFile.Read(new MemoryStream(bytes), problems ?? new List<string>());

    /// <summary>
    /// Passes null for the second event list and leaves capacity and version to the caller, because
    /// both end up in the bytes.
    /// </summary>
    private static byte[] WriteEvents(IReadOnlyList<string> items, int capacity, int version)
    {
        var stream = new MemoryStream();
        EventListFile.Write(stream, items, null, capacity, version);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes to memory, so that a test can compare the bytes or alter them before reading them
    /// back.
    /// </summary>
    private static byte[] WriteProperties(IReadOnlyCollection<KeyValuePair<string, object>> properties, List<KeyValuePair<string, object>>? leftOut = null)
    {
        var stream = new MemoryStream();
        UserPropertiesFile.Write(stream, properties, leftOut);
        return stream.ToArray();
    }

    [Fact]
    public void The_reference_files_decode_to_their_documented_content()
    {
        Assert.Empty(ReadEvents(Fixture("events-empty.bin")));
        Assert.Equal(ThreeEvents, ReadEvents(Fixture("events-3.bin")));
        Assert.Equal(SevenProperties, ReadProperties(Fixture("userprops.bin")));
        Assert.Empty(ReadProperties(Fixture("userprops-empty.bin")));
        // The types survive, not only the values.
        Assert.Equal([typeof(string), typeof(string), typeof(int), typeof(double), typeof(bool), typeof(long), typeof(float)],
            ReadProperties(Fixture("userprops.bin")).Values.Select(v => v.GetType()));
    }

    /// <summary>
    /// Reading back what was written would not notice a mistake shared by reader and writer;
    /// comparing with fixed bytes does.
    /// </summary>
    [Fact]
    public void Our_writer_produces_the_reference_files_byte_for_byte()
    {
        Assert.Equal(Fixture("events-empty.bin"), WriteEvents([], capacity: 0, version: 0));
        // These are the values a List<string> has after three calls of Add: the first one makes
        // room for 4, and each one raises the version by 1. One slot therefore stays empty in the
        // file.
        Assert.Equal(Fixture("events-3.bin"), WriteEvents(ThreeEvents, capacity: 4, version: 3));
        Assert.Equal(Fixture("userprops.bin"), WriteProperties(SevenProperties));
        Assert.Equal(Fixture("userprops-empty.bin"), WriteProperties([]));
    }

    /// <summary>
    /// The spare slots are nulls at the end of the array. The format has a record for a single
    /// null, one with a one-byte count and one with a four-byte count, so 1, 2, 255 and 256 lie on
    /// both sides of those limits.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(1000)]
    public void Our_event_files_decode_to_what_was_written_whatever_the_spare_capacity(int spare)
    {
        // A string's length prefix holds 7 bits per byte. 127 is the largest length that fits in
        // one byte, while 200 é are 400 bytes in UTF-8 and need two. The last item adds a
        // surrogate pair, a control character and quotes.
        var items = new List<string> { "", new string('x', 127), new string('é', 200), "😀 \u0001 \"q\"" };
        // Brings the list to 304 items, so the capacity runs from 304 to 1304.
        for (int i = 0; i < 300; i++) items.Add("{\"i\":" + i + "}");
        var bytes = WriteEvents(items, items.Count + spare, version: 12);
        Assert.Equal(items, ReadEvents(bytes));
        // Decodes the bytes a second time without EventListFile, to see the fields themselves:
        // _size must be the number of items and not the capacity.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal(items.Count, root.GetInt32("_size"));
        Assert.Equal(12, root.GetInt32("_version"));
    }

    [Fact]
    public void The_waiting_events_and_the_batch_in_flight_are_written_as_one_list()
    {
        var stream = new MemoryStream();
        // The file holds the first list followed by the second, with nothing to mark where one
        // ends. Capacity and version are left at their defaults here.
        EventListFile.Write(stream, ["new"], ["old1", "old2"]);
        Assert.Equal(["new", "old1", "old2"], ReadEvents(stream.ToArray()));
    }

    [Fact]
    public void Our_property_files_decode_to_what_was_written_with_the_runtimes_members()
    {
        // Takes values from the edges of their types, a null value and NaN, which Assert.Equal
        // accepts as equal to itself. The key of 300 characters needs a two-byte length prefix.
        var properties = new Dictionary<string, object>
        {
            ["s"] = "text é 😀", ["i"] = -3, ["l"] = long.MinValue, ["f"] = float.NaN, ["d"] = double.MaxValue, ["b"] = false,
            ["none"] = null!, [new string('k', 300)] = "long key",
        };
        // Makes 28 entries in all, so HashSize below must be at least 28.
        for (int i = 0; i < 20; i++) properties["p" + i] = i;
        var bytes = WriteProperties(properties);
        Assert.Equal(properties, ReadProperties(bytes));
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        // These are the names, in order, under which the runtime's own Dictionary serialises its
        // state.
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], root.MemberNames);
        Assert.True(root.GetInt32("HashSize") >= properties.Count);
        // The comparer's type cannot be named in ordinary code, so it is fetched by name from the
        // assembly that holds EqualityComparer and then closed over string.
        Assert.True(root.GetClassRecord("Comparer")!.TypeNameMatches(typeof(EqualityComparer<string>).Assembly.GetType("System.Collections.Generic.GenericEqualityComparer`1")!.MakeGenericType(typeof(string))));
    }

    [Fact]
    public void A_property_of_another_type_is_left_out_of_the_file_with_a_message_naming_its_key_and_type()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        Analytics.SetUserProperty("id", Guid.Empty);
        Analytics.SetUserProperty("kept", 3);
        Assert.Contains(launch.ClientMessages(LogType.Error), m => m.StartsWith("SaveUserProperties: property 'id' of type Guid"));
        // The file is read while the launch is still running, so SetUserProperty must have saved
        // by the time it returns.
        var stored = StoredFiles.UserProperties(dir);
        Assert.Equal(3, stored["kept"]);
        Assert.False(stored.ContainsKey("id"));
    }

    /// <summary>
    /// The underlying type is short so that a number read back as int is noticed. Another test
    /// searches the written bytes for this name, so renaming the type breaks it.
    /// </summary>
    public enum Tier : short { Bronze = 1, Gold = 3 }

    [Fact]
    public void Every_primitive_of_the_format_and_enumerations_are_written_and_read_back_with_their_types()
    {
        // The unsigned values are too large for the signed type of the same size: 65000 read as a
        // short would give -536. Tier occurs twice, so its type is met again after its first use,
        // and the flags add up to 3, a number without a name of its own. The string at the end is
        // only read correctly if everything before it was consumed exactly.
        var properties = new Dictionary<string, object>
        {
            ["byte"] = (byte)200, ["sbyte"] = (sbyte)-5, ["short"] = (short)-300, ["ushort"] = (ushort)65000,
            ["uint"] = 4_000_000_000u, ["ulong"] = ulong.MaxValue, ["char"] = 'é', ["decimal"] = 2.50m,
            ["span"] = TimeSpan.FromMinutes(90), ["utc"] = new DateTime(2026, 12, 25, 14, 0, 0, DateTimeKind.Utc),
            ["local"] = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Unspecified),
            ["ad"] = AdType.BANNER, ["tier"] = Tier.Gold, ["again"] = Tier.Bronze, ["day"] = DayOfWeek.Friday,
            ["flags"] = FileAttributes.Hidden | FileAttributes.ReadOnly, ["s"] = "after",
        };
        var read = ReadProperties(WriteProperties(properties));
        Assert.Equal(properties, read);
        // Pairs the types by position, so the properties must also come back in the order in which
        // they were written.
        Assert.Equal(properties.Values.Select(v => v.GetType()), read.Values.Select(v => v.GetType()));
        Assert.Equal("2.50", ((decimal)read["decimal"]).ToString(System.Globalization.CultureInfo.InvariantCulture)); // its scale too
    }

    [Fact]
    public void An_enumeration_of_a_type_this_process_does_not_know_is_kept_with_its_type_and_number()
    {
        var bytes = WriteProperties([new("tier", Tier.Gold)]);
        // Has as many bytes as "Tier", so the length prefix before the type name stays right. The
        // property's key is lower-case and does not match the pattern.
        var unknown = System.Text.Encoding.UTF8.GetBytes("Tiex");
        bytes = Replace(bytes, System.Text.Encoding.UTF8.GetBytes("Tier"), unknown); // the type name
        var read = ReadProperties(bytes);
        // With no type to turn the number into, the reader returns a StoredEnumValue, whose number
        // is still a short.
        var kept = Assert.IsType<StoredEnumValue>(read["tier"]);
        Assert.Equal((short)3, kept.Number);
        Assert.Equal(bytes, WriteProperties(read)); // written back as it was

        using var dir = new TempDirectory();
        File.WriteAllBytes(StoredFiles.UserPropertiesPath(dir), bytes);
        using var launch = AnalyticsLaunch.Start(dir.Path);
        Assert.EndsWith(",\"tier\":\"3\"}", launch.EventLog[^1]); // as the name of a value that has none
        Assert.Empty(launch.ClientMessages(LogType.Error));
    }

    [Fact]
    public void A_stored_value_the_format_gives_no_meaning_is_reported_and_the_rest_loads()
    {
        // An enumeration object whose one member is not "value__" is some other object.
        var bytes = WriteProperties([new("a", Tier.Gold), new("b", "x")]);
        // Both names are seven bytes long, so only the member's name changes and the file still
        // decodes.
        bytes = Replace(bytes, System.Text.Encoding.UTF8.GetBytes("value__"), System.Text.Encoding.UTF8.GetBytes("other__"));
        var problems = new List<string>();
        // The bad property comes first, so finding 'b' shows that reading goes on after it.
        Assert.Equal([new KeyValuePair<string, object>("b", "x")], ReadProperties(bytes, problems));
        Assert.Equal([$"property 'a' has a value of type {typeof(Tier).FullName}; left out"], problems);

        using var dir = new TempDirectory();
        File.WriteAllBytes(StoredFiles.UserPropertiesPath(dir), bytes);
        using var launch = AnalyticsLaunch.Start(dir.Path);
        Assert.Equal("x", EventJson.Member(launch.EventLog[^1], "b").GetString());
        // The launch puts its own text before the reader's problem, so only the start and the end
        // are compared.
        Assert.Contains(launch.ClientMessages(LogType.Error), m => m.StartsWith("LoadUserProperties: ") && m.EndsWith("property 'a' has a value of type " + typeof(Tier).FullName + "; left out"));
    }

    [Fact]
    public void Files_left_by_an_earlier_build_are_loaded_at_initialisation_and_their_properties_sent()
    {
        using var dir = new TempDirectory();
        File.WriteAllBytes(StoredFiles.EventLogPath(dir), Fixture("events-3.bin"));
        File.WriteAllBytes(StoredFiles.UserPropertiesPath(dir), Fixture("userprops.bin"));
        File.WriteAllText(StoredFiles.EventLogPath(dir) + ".tmp", "half-written by a crash"); // never read
        using var launch = AnalyticsLaunch.Start(dir.Path);
        // Stored events keep their place ahead of those that this launch adds.
        Assert.Equal(ThreeEvents, launch.EventLog.Take(3));
        // The last event is this launch's own session_start; the stored properties follow its
        // default members in file order.
        Assert.EndsWith(",\"user_id\":\"u-42\",\"idfa\":\"\",\"level\":7,\"ratio\":0.5,\"vip\":true,\"big\":1234567890123,\"f\":1.5}", launch.EventLog[^1]);
        Assert.Empty(launch.ClientMessages(LogType.Error));
    }

    /// <summary>
    /// Each row is a label and the content of a broken event file. The property file is well formed
    /// but holds another type, so decoding without an error is not enough to accept a file.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // The cuts rely on the fixture being longer than 0x150 (336) bytes; a shorter one would
        // make the slice throw. Leaving off the last byte removes only the record that ends the
        // message. The garbage is computed, so it is the same in each run: its first byte is 11,
        // and at i = 7 the sum 270 wraps to 14.
        var events = Fixture("events-3.bin");
        return new()
        {
            { "cut in the header", events[..10] },
            { "cut in a string", events[..0x150] },
            { "cut before the end", events[..^1] },
            { "no bytes at all", [] },
            { "garbage", Enumerable.Range(0, 500).Select(i => (byte)(i * 37 + 11)).ToArray() },
            { "a property file", Fixture("userprops.bin") },
        };
    }

    /// <summary>
    /// The label takes no part in the setup; it names the case in the test's output and in the
    /// message of the post check.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_event_file_loads_empty_with_the_error_a_copy_is_kept_and_the_client_keeps_working(string what, byte[] content)
    {
        using var dir = new TempDirectory();
        using var server = new RecordingServer();
        var path = StoredFiles.EventLogPath(dir);
        File.WriteAllBytes(path, content);
        // FATAL is set to show that a file that cannot be read is reported even at this level.
        using var launch = AnalyticsLaunch.Start(dir.Path, server.Endpoint, level: LogLevel.FATAL);
        // Nothing from the damaged file is taken over, not even the events before the cut.
        Assert.Equal(["install", "session_start"], launch.EventTypes);
        var error = Assert.Single(launch.ClientMessages(LogType.Error));
        Assert.StartsWith("LoadEventLog: " + path + " cannot be read (", error);
        // The copy must hold the damaged bytes unchanged, because the client goes on to use the
        // path itself.
        Assert.Equal(content, File.ReadAllBytes(path + ".damaged"));
        Assert.True(launch.RunInLockstep(() => server.PostCount == 1, 5f), what);
        // The events must reach the server too, which shows that sending was not stopped by the
        // failed load.
        Assert.Equal(["install", "session_start"], server.Posts[0].Events.Select(EventJson.Type));
    }

    [Fact]
    public void A_damaged_property_file_loads_empty_with_the_error_and_properties_can_be_set_again()
    {
        using var dir = new TempDirectory();
        // The fixture must be longer than 700 bytes, or the slice throws.
        File.WriteAllBytes(StoredFiles.UserPropertiesPath(dir), Fixture("userprops.bin")[..700]);
        using var launch = AnalyticsLaunch.Start(dir.Path);
        Assert.Contains(launch.ClientMessages(LogType.Error), m => m.StartsWith("LoadUserProperties: "));
        Analytics.SetUserProperty("fresh", 1);
        // The new property can be read from disk, so the damaged file has been replaced by a
        // readable one.
        Assert.Equal(1, StoredFiles.UserProperties(dir)["fresh"]);
    }

    [Fact]
    public void A_missing_file_at_the_first_launch_is_only_mentioned_at_DEBUG()
    {
        using var dir = new TempDirectory();
        using (var quiet = AnalyticsLaunch.Start(dir.Path))
            Assert.Empty(quiet.ClientMessages());
        // A directory of its own is needed, because the launch above has already left files in the
        // first one.
        using var other = new TempDirectory();
        using var talkative = AnalyticsLaunch.Start(other.Path, level: LogLevel.DEBUG);
        Assert.Contains(talkative.ClientMessages(LogType.Log), m => m.StartsWith("LoadEventLog: ") && m.Contains("kq_an_el5"));
        Assert.Contains(talkative.ClientMessages(LogType.Log), m => m.StartsWith("LoadUserProperties: ") && m.Contains("kq_an_us"));
        Assert.Empty(talkative.ClientMessages(LogType.Error));
    }

    [Fact]
    public void A_save_that_fails_is_reported_at_every_level_and_keeps_the_events_in_memory()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path, level: LogLevel.FATAL);
        // The launch has already saved its first events here, so the file must go before a folder
        // can take its name.
        File.Delete(StoredFiles.EventLogPath(dir));
        Directory.CreateDirectory(StoredFiles.EventLogPath(dir)); // a folder where the file should go
        Analytics.LogEvent("kept");
        // Pausing the host makes the client save, and this save meets the folder.
        launch.Host.Pause();
        Assert.Contains(launch.ClientMessages(LogType.Error), m => m.StartsWith("SaveEventLog: " + StoredFiles.EventLogPath(dir)));
        Assert.Equal(["install", "session_start", "kept"], launch.EventTypes);

        Directory.Delete(StoredFiles.EventLogPath(dir));
        launch.Host.Resume();
        // The second pause saves again. The file must now hold the whole list, including the event
        // whose first save failed.
        launch.Host.Pause();
        Assert.Equal(["install", "session_start", "kept"], StoredFiles.EventTypes(dir));
    }

    /// <summary>
    /// Replaces the first match only. Strings in these files carry their length in front, so a
    /// replacement inside one must have the same number of bytes as the pattern.
    /// </summary>
    private static byte[] Replace(byte[] bytes, byte[] find, byte[] with)
    {
        int at = bytes.AsSpan().IndexOf(find);
        // IndexOf gives -1 when nothing matches; stopping here names the cause before the slices
        // fail on a negative index.
        Assert.True(at >= 0, "pattern not found");
        return [.. bytes[..at], .. with, .. bytes[(at + find.Length)..]];
    }
}
