/*
 * Checks KeyValueStore through its file: a test writes values or plants a file, opens a store on
 * the same path and looks at the values, the log and what is left on disk. Three kinds of trouble
 * are told apart. A file damaged as a whole gives the defaults and an error, a bad entry is
 * dropped alone with a warning, and in both cases a copy is kept before saving goes on. A file
 * that cannot be read, or cannot be copied aside, turns saving off instead.
 */
using System.Text;

namespace Engine.Tests.Services;

public class KeyValueStoreTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly AppLog log = new();
    /// <summary>
    /// Everything the stores log in a test. Tests that expect silence assert it empty, so any extra
    /// message fails them.
    /// </summary>
    private readonly List<(string Message, LogType Type)> logged = new();

    public KeyValueStoreTests() => log.MessageReceived += (m, _, t) => logged.Add((m, t));

    public void Dispose() => dir.Dispose();

    private string StorePath => dir.File(KeyValueStore.DefaultFileName);

    [Fact]
    public void Values_survive_a_restart_of_the_host()
    {
        // The block disposes the first host before the second starts on the same directory, so the
        // values below can only come from disk.
        using (var first = HeadlessHost.Start(dataDir: dir.Path))
        {
            Prefs.SetInt("lastUnlockedLevel", 7);
            Prefs.SetFloat("abr_theme", 0.625f);
            Prefs.SetInt("gone", 1);
            Prefs.DeleteKey("gone");
        }
        using var second = HeadlessHost.Start(dataDir: dir.Path);
        Assert.Equal(7, Prefs.GetInt("lastUnlockedLevel"));
        Assert.Equal(0.625f, Prefs.GetFloat("abr_theme"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal(3, Prefs.GetInt("missing", 3));
        Assert.Equal(StorePath, second.Context.Prefs.FilePath);
    }

    [Fact]
    public void A_write_during_play_allocates_no_more_than_the_new_file_handle_and_the_file_is_whole()
    {
        // A passed level writes the progress: once the buffers exist, the write makes no garbage
        // beyond the handle of the new temporary file (the text and its bytes were kilobytes).
        const long MaxHandleBytes = 128;
        var store = new KeyValueStore(StorePath, log);
        store.SetFloat("volume", 0.5f);
        // This second write warms the buffers with both keys present, so the measured write
        // handles a text of the same size.
        store.SetInt("lastUnlockedLevel", 1);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Going from 1 to 2 keeps the text the same length, so no buffer has to grow.
        store.SetInt("lastUnlockedLevel", 2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(allocated, 0, MaxHandleBytes);
        var reread = new KeyValueStore(StorePath, log);
        Assert.Equal(2, reread.GetInt("lastUnlockedLevel"));
        Assert.Equal(0.5f, reread.GetFloat("volume"));
        Assert.Equal([KeyValueStore.DefaultFileName], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Every_write_is_on_disk_at_once_through_a_temp_file_that_does_not_remain()
    {
        var store = new KeyValueStore(StorePath, log);
        store.SetInt("a", 1);
        // A new store has nothing in memory, so reading the value here proves that SetInt had
        // already written it, with no separate save call.
        Assert.Equal(1, new KeyValueStore(StorePath, log).GetInt("a"));
        store.SetFloat("b", 2.5f);
        Assert.Equal(2.5f, new KeyValueStore(StorePath, log).GetFloat("b"));
        Assert.Equal([KeyValueStore.DefaultFileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        store.DeleteAll();
        Assert.False(new KeyValueStore(StorePath, log).HasKey("a"));
        Assert.Empty(logged);
    }

    [Fact]
    public void A_file_or_link_standing_at_a_temporary_path_is_neither_read_nor_written_through()
    {
        new KeyValueStore(StorePath, log).SetInt("level", 4);
        // The name is a plausible leftover, but the store must take its value from the real file
        // and leave this one alone.
        File.WriteAllText(StorePath + ".tmp", "{\"ints\":{\"lev");    // a write cut short before its rename
        var outside = dir.File("outside.txt");
        File.WriteAllText(outside, "not the store's");
        File.CreateSymbolicLink(StorePath + ".link.tmp", outside);

        var store = new KeyValueStore(StorePath, log);
        Assert.Equal(4, store.GetInt("level"));
        store.SetInt("level", 5);

        // The save went through although both planted names were taken, so it depends on neither
        // of them.
        Assert.Equal(5, new KeyValueStore(StorePath, log).GetInt("level"));
        Assert.Equal("not the store's", File.ReadAllText(outside));
        Assert.Equal("{\"ints\":{\"lev", File.ReadAllText(StorePath + ".tmp"));
        // The rename must leave a plain file at the store's path, not a link to somewhere else.
        Assert.False(new FileInfo(StorePath).LinkTarget is not null);
        Assert.Empty(logged);
    }

    [Fact]
    public void An_atomic_write_never_follows_a_link_planted_at_any_temporary_name()
    {
        // Every name the old scheme used, and a link for the store itself being replaced by a rename.
        var outside = dir.File("outside.txt");
        File.WriteAllText(outside, "outside");
        File.CreateSymbolicLink(StorePath + ".tmp", outside);

        DataPaths.WriteAllTextAtomic(StorePath, "{}");

        Assert.Equal("outside", File.ReadAllText(outside));
        Assert.Equal("{}", File.ReadAllText(StorePath));
        // The planted link is still there and no new temporary was left. The expected order relies
        // on the default file name sorting after "outside.txt".
        Assert.Equal(["outside.txt", KeyValueStore.DefaultFileName, KeyValueStore.DefaultFileName + ".tmp"],
            Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Contents that are unusable as a whole. "[1,2,3]" is valid JSON, but its root is not the
    /// object the store needs.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "cut short", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1") },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "binary", [0xFF, 0xFE, 0x00, 0x13, 0x37] },
    };

    [Theory, MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_the_defaults_and_an_error_and_is_kept_aside(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);

        var store = new KeyValueStore(StorePath, log);

        // The cut short case does contain "a":1, yet nothing is salvaged from a text that does not
        // parse to its end.
        Assert.False(store.HasKey("a"), what);
        Assert.Equal(1, store.GetInt("ShowCurveLine", 1));
        var error = Assert.Single(logged);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains(StorePath, error.Message);
        // The copy holds the exact bytes, which matters for the binary case, where decoding and
        // writing text again would change them.
        Assert.Equal(content, File.ReadAllBytes(StorePath + KeyValueStore.DamagedSuffix));

        // With the damage kept aside, saving works again. The reread finds a clean file, so the
        // log still holds the one error.
        store.SetInt("a", 2);
        Assert.Equal(2, new KeyValueStore(StorePath, log).GetInt("a"));
        Assert.Single(logged);
    }

    /// <summary>
    /// Each body is the inside of the root object, with a good lastUnlockedLevel beside the bad
    /// part. The last argument is the name the warning must give: an entry's key, or the group's
    /// name when the group itself is wrong.
    /// </summary>
    [Theory]
    [InlineData("fraction for an integer", "\"ints\":{\"lastUnlockedLevel\":7,\"soundEnabled\":1.5}", "soundEnabled")]
    [InlineData("text for an integer", "\"ints\":{\"lastUnlockedLevel\":7,\"soundEnabled\":\"7\"}", "soundEnabled")]
    [InlineData("integer too large", "\"ints\":{\"lastUnlockedLevel\":7,\"soundEnabled\":99999999999}", "soundEnabled")]
    [InlineData("object for a float", "\"ints\":{\"lastUnlockedLevel\":7},\"floats\":{\"abr_x\":{}}", "abr_x")]
    [InlineData("float beyond the single range", "\"ints\":{\"lastUnlockedLevel\":7},\"floats\":{\"abr_x\":1e39}", "abr_x")]
    [InlineData("group that is not an object", "\"ints\":{\"lastUnlockedLevel\":7},\"floats\":[1]", "floats")]
    [InlineData("entry nested deeper than a reader allows", "\"ints\":{\"lastUnlockedLevel\":7,\"deep\":DEEP}", "deep")]
    public void One_bad_entry_is_dropped_alone_with_a_warning_naming_it(string what, string body, string bad)
    {
        const int Depth = 300;
        // Puts a good entry in front and wraps the body, giving
        // {"ints":{"INSTALL_LOGGED":1,"lastUnlockedLevel":7,...}}. Good entries thus stand before
        // the bad one, and both must survive it.
        var text = "{" + body.Replace("\"ints\":{", "\"ints\":{\"INSTALL_LOGGED\":1,")
            .Replace("DEEP", new string('[', Depth) + new string(']', Depth)) + "}";
        File.WriteAllText(StorePath, text);

        var store = new KeyValueStore(StorePath, log);

        Assert.Equal(7, store.GetInt("lastUnlockedLevel"));
        Assert.Equal(1, store.GetInt("INSTALL_LOGGED"));
        Assert.False(store.HasKey(bad), what);
        var warning = Assert.Single(logged);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains($"\"{bad}\"", warning.Message);
        Assert.Contains(StorePath, warning.Message);
        // A long value is cut in the message, with its length.
        Assert.True(warning.Message.Length < 700, warning.Message);
        // 300 opening and 300 closing brackets make the 600 characters the message reports.
        if (body.Contains("DEEP")) Assert.Contains($"({2 * Depth} characters)", warning.Message);
        // The file as it was is kept before the next save drops the entry for good.
        Assert.Equal(text, File.ReadAllText(StorePath + KeyValueStore.DamagedSuffix));
        // The save writes the surviving entries along with the new one. The reread then adds no
        // second warning, which shows that the bad entry is gone from the file.
        store.SetInt("soundEnabled", 0);
        var reread = new KeyValueStore(StorePath, log);
        Assert.Equal(7, reread.GetInt("lastUnlockedLevel"));
        Assert.Equal(0, reread.GetInt("soundEnabled"));
        Assert.Single(logged);
    }

    [Fact]
    public void Each_damage_keeps_its_own_copy_and_no_copy_is_overwritten()
    {
        File.WriteAllText(StorePath, "first damage");
        // The read makes the store load the file, so the copy exists before the next damage
        // overwrites it.
        new KeyValueStore(StorePath, log).GetInt("a");
        File.WriteAllText(StorePath, "second damage");
        new KeyValueStore(StorePath, log).GetInt("a");
        // This one parses and has only a bad entry, yet its copy takes the next number in the same
        // series as the files damaged as a whole.
        File.WriteAllText(StorePath, "{\"ints\":{\"a\":\"third\"}}");
        new KeyValueStore(StorePath, log).GetInt("a");

        Assert.Equal("first damage", File.ReadAllText(StorePath + ".damaged"));
        Assert.Equal("second damage", File.ReadAllText(StorePath + ".damaged.1"));
        Assert.Equal("{\"ints\":{\"a\":\"third\"}}", File.ReadAllText(StorePath + ".damaged.2"));
        Assert.Contains(logged, l => l.Message.Contains(StorePath + ".damaged.1"));

        // The same damage read again (nothing was saved since) names its copy instead of making another.
        new KeyValueStore(StorePath, log).GetInt("a");
        // The file still equals ".damaged.2", so that copy serves again. Without this, each start
        // on an unsaved damaged file would use up another name.
        Assert.False(File.Exists(StorePath + ".damaged.3"));
    }

    [Fact]
    public void A_damaged_file_does_not_stop_the_host_from_starting()
    {
        File.WriteAllText(StorePath, "not json at all");
        using var host = HeadlessHost.Start(dataDir: dir.Path);
        var errors = new List<string>();
        // The handler is added after the host has started and still gets the error, because the
        // file is first read when Prefs is used.
        host.Context.Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        Assert.Equal(0, Prefs.GetInt("lastUnlockedLevel"));
        Assert.Contains(StorePath, Assert.Single(errors));
        Prefs.SetInt("lastUnlockedLevel", 2);
        host.Tick();
        Assert.Equal(2, new KeyValueStore(StorePath, log).GetInt("lastUnlockedLevel"));
    }

    [Fact]
    public void Integers_and_floats_share_one_key_space_and_non_finite_floats_round_trip()
    {
        var store = new KeyValueStore(StorePath, log);
        store.SetInt("k", 3);
        // Setting a float under a key that holds an integer replaces it: GetInt("k") below gives
        // the default 0, not 3.
        store.SetFloat("k", 0.1f);
        // JSON has no number for NaN or the infinities, so they need a form of their own that the
        // reader also accepts.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        // The smallest positive float would come back as 0 if its text lost the exponent.
        store.SetFloat("tiny", float.Epsilon);
        store.SetInt("min", int.MinValue);

        var reread = new KeyValueStore(StorePath, log);
        Assert.Equal(0, reread.GetInt("k"));
        Assert.Equal(0.1f, reread.GetFloat("k"));
        Assert.True(float.IsNaN(reread.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reread.GetFloat("inf"));
        Assert.Equal(float.Epsilon, reread.GetFloat("tiny"));
        Assert.Equal(int.MinValue, reread.GetInt("min"));
        Assert.Empty(logged);
    }

    [Fact]
    public void A_byte_order_mark_is_read_past()
    {
        // EF BB BF is the UTF-8 byte order mark. It stands before the JSON and must not make the
        // file count as damaged.
        File.WriteAllBytes(StorePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"ints\":{\"lastUnlockedLevel\":7}}")]);

        Assert.Equal(7, new KeyValueStore(StorePath, log).GetInt("lastUnlockedLevel"));
        Assert.Empty(logged);
    }

    public static TheoryData<string> UnreadableFiles => new(TestSupport.NonRegularFiles.Kinds);

    /// <summary>What cannot be read may hold the player's progress: it is not replaced, and no save goes there.</summary>
    [Theory, MemberData(nameof(UnreadableFiles))]
    public void A_file_that_cannot_be_read_gives_the_defaults_one_error_and_is_never_saved_over(string what)
    {
        TestSupport.NonRegularFiles.Make(StorePath, what);
        // Describes what stands at the path before the store touches it, to compare after a read
        // and a save.
        var before = StandingThere.Describe(StorePath);

        var store = new KeyValueStore(StorePath, log);
        Assert.Equal(1, store.GetInt("lastUnlockedLevel", 1));
        // The save is refused without an exception, so play can go on. The reason is found in
        // SavingRefused, and the log keeps its single error.
        store.SetInt("lastUnlockedLevel", 9);

        Assert.NotNull(store.SavingRefused);
        var error = Assert.Single(logged);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains($"'{StorePath}'", error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Equal(before, StandingThere.Describe(StorePath));
        // No copy is made either, unlike for a damaged file, whose content could be read.
        Assert.False(File.Exists(StorePath + KeyValueStore.DamagedSuffix));
    }

    [Fact]
    public void When_every_copy_name_is_taken_the_error_says_so_and_the_damaged_file_is_not_saved_over()
    {
        // Takes the whole series of names: ".damaged" for 0, then ".damaged.1" up to
        // MaxSiblingCopies - 1.
        for (int n = 0; n < DataPaths.MaxSiblingCopies; n++)
            File.WriteAllText(n == 0 ? StorePath + ".damaged" : $"{StorePath}.damaged.{n}", $"damage {n}");
        File.WriteAllText(StorePath, "a new damage");

        var store = new KeyValueStore(StorePath, log);
        // With no name free for a copy, saving would destroy the only trace of the damaged
        // content, so the store refuses it and the file stays as it was.
        store.SetInt("lastUnlockedLevel", 3);

        Assert.Contains(logged, l => l.Type == LogType.Error && l.Message.Contains($"'{StorePath}.damaged' to '{StorePath}.damaged.{DataPaths.MaxSiblingCopies - 1}' are all taken"));
        Assert.Equal("a new damage", File.ReadAllText(StorePath));
        Assert.NotNull(store.SavingRefused);
    }
}
