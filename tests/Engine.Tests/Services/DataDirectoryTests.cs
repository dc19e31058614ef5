/*
 * Covers what happens to a data directory around a run: DataDirectoryLock admits one holder,
 * DataPaths sweeps old temporaries and claims new directories, and OneLine makes outside text fit
 * for a message. Apart from the OneLine tests, each works on real files in a temporary directory,
 * because locks, file times and file kinds are what decide the outcome.
 */
namespace Engine.Tests.Services;

/// <summary>The data directory over a whole run: one process at a time, and what an interrupted save left behind.</summary>
public sealed class DataDirectoryTests : IDisposable
{
    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_second_lock_on_a_directory_is_refused_in_one_line_until_the_first_is_released()
    {
        using (DataDirectoryLock.Acquire(dir.Path, "skyvolley"))
        {
            // The first lock is held by this same process, so a second one is refused within a
            // process too.
            var refused = Assert.Throws<DataDirectoryInUseException>(() => DataDirectoryLock.Acquire(dir.Path, "skyvolley"));
            Assert.StartsWith($"The data directory '{dir.Path}' is in use by another skyvolley process", refused.Message);
            Assert.DoesNotContain('\n', refused.Message);
        }
        using var again = DataDirectoryLock.Acquire(dir.Path, "skyvolley");
    }

    [Fact]
    public void A_lock_file_that_is_a_fifo_is_refused_without_waiting_on_it()
    {
        // Opening a fifo normally blocks until its other end is opened, so the kind must be
        // checked first or this test would hang.
        TestSupport.NonRegularFiles.MakeFifo(dir.File(DataDirectoryLock.FileName));

        var refused = Assert.Throws<DataDirectoryException>(() => DataDirectoryLock.Acquire(dir.Path, "skyvolley"));
        Assert.Contains("is not a regular file", refused.Message);
    }

    [Fact]
    public void Only_temporary_files_of_the_atomic_write_older_than_the_process_are_removed()
    {
        // The sweep knows its own files by 32 lower-case hex digits between the target's name and
        // ".tmp".
        const string Guid32 = "0123456789abcdef0123456789abcdef";
        var start = DateTime.UtcNow;
        string[] old = [$"prefs.json.{Guid32}.tmp", $"kq_an_el5.{Guid32}.tmp"];
        // One digit short, no digits, upper-case digits, and no ".tmp": these are as old as the
        // removed files, so the name alone keeps them.
        string[] kept = [$"prefs.json.{Guid32[..31]}.tmp", "notes.tmp", $"prefs.json.{Guid32.ToUpperInvariant()}.tmp", "prefs.json"];
        foreach (var name in old.Concat(kept))
        {
            File.WriteAllText(dir.File(name), name);
            File.SetLastWriteTimeUtc(dir.File(name), start.AddMinutes(-5));
        }
        Directory.CreateDirectory(dir.File("replays"));
        var nested = Path.Combine("replays", $"007.replay.{Guid32}.tmp");
        File.WriteAllText(dir.File(nested), "cut short");
        File.SetLastWriteTimeUtc(dir.File(nested), start.AddMinutes(-5));
        // Swapping 0 for f leaves a valid temporary name, so only the write time, one second after
        // the start, keeps this file.
        var fresh = $"prefs.json.{Guid32.Replace('0', 'f')}.tmp";
        File.WriteAllText(dir.File(fresh), "a save of a running process");
        File.SetLastWriteTimeUtc(dir.File(fresh), start.AddSeconds(1));

        var removed = DataPaths.RemoveStaleTemporaries(dir.Path, start);

        // Removed files are reported relative to the data directory, subdirectory included. Both
        // sides are sorted because the order of the sweep is not part of the check.
        Assert.Equal(old.Append(nested).Order(StringComparer.Ordinal), removed.Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFiles(dir.File("replays")));
        Assert.Equal(kept.Append(fresh).Order(StringComparer.Ordinal),
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_new_directory_is_given_to_exactly_one_of_two_callers()
    {
        var path = dir.File("20270101-120000");

        Assert.True(DataPaths.CreateNewDirectory(path));
        // The loser gets false, not an exception, and the directory stays for the winner.
        Assert.False(DataPaths.CreateNewDirectory(path));
        Assert.True(Directory.Exists(path));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two\nlines\r\tand\u001b[31m", "two\\nlines\\r\\tand\\e[31m")]
    [InlineData("nul\0and\u0085next", "nul\\0and\\u0085next")]
    public void Outside_text_in_a_message_stays_on_one_line(string value, string shown)
    {
        Assert.Equal(shown, OneLine.Value(value));
    }

    [Fact]
    public void A_long_value_is_cut_with_its_length()
    {
        var value = new string('x', 5000);

        Assert.Equal(new string('x', OneLine.MaxValueChars) + "... (5000 characters)", OneLine.Value(value));
        // A value of exactly the limit is shown whole, without the length.
        Assert.Equal(new string('y', OneLine.MaxValueChars), OneLine.Value(new string('y', OneLine.MaxValueChars)));
    }
}
