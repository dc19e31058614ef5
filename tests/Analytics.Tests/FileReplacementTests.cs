/*
 * Checks that saving, and keeping copies of damaged files, leaves alone whatever already stands
 * under the names beside the data files. Each test plants links that lead to a victim file in a
 * second directory, runs one or two launches, and then looks at the victim, the planted entries
 * and the client's own files. Each launch is disposed before its results on disk are compared or
 * the next one starts.
 */
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class FileReplacementTests
{
    [Fact]
    public void Saves_never_write_through_a_file_or_link_planted_at_a_temporary_name()
    {
        using var dir = new TempDirectory();
        using var outside = new TempDirectory();
        var victim = outside.File("victim");
        File.WriteAllText(victim, "untouched");
        string[] planted = ["kq_an_el5.tmp", "kq_an_us.tmp"];
        foreach (var name in planted) File.CreateSymbolicLink(dir.File(name), victim);
        // An ordinary file under a neighbouring name must survive as well; it is in the expected
        // listing below.
        File.WriteAllText(dir.File("kq_an_el5.new"), "a file, not a link");

        using (var launch = AnalyticsLaunch.Start(dir.Path))
        {
            Analytics.SetUserProperty("p", 1);
            Analytics.LogEvent("saved");
            launch.Host.Pause();
        }

        Assert.Equal("untouched", File.ReadAllText(victim));
        // LinkTarget is null for an ordinary file, so this also fails if a link was replaced by
        // one.
        foreach (var name in planted) Assert.Equal(victim, new FileInfo(dir.File(name)).LinkTarget);
        Assert.Equal(["install", "session_start", "saved"], StoredFiles.EventTypes(dir));
        Assert.Equal(1, StoredFiles.UserProperties(dir)["p"]);
        // Nothing of ours is left beside the files.
        string[] expected = [.. planted, "kq_an_el5", "kq_an_el5.new", "kq_an_us", "prefs.json"];
        // The file system promises no order, so both sides are sorted by ordinal value before the
        // comparison.
        Assert.Equal(expected.Order(StringComparer.Ordinal),
            Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_second_damaged_file_gets_a_copy_of_its_own_and_a_planted_link_is_not_followed()
    {
        using var dir = new TempDirectory();
        using var outside = new TempDirectory();
        var victim = outside.File("victim");
        File.WriteAllText(victim, "untouched");
        var path = StoredFiles.EventLogPath(dir);
        // Occupies the first name for a copy, so numbering has to start at .damaged.1.
        File.CreateSymbolicLink(path + ".damaged", victim);

        // Different bytes and lengths, so that copies swapped or overwritten would show.
        byte[] first = [1, 2, 3], second = [4, 5, 6, 7];
        File.WriteAllBytes(path, first);
        using (var launch = AnalyticsLaunch.Start(dir.Path))
            Assert.Contains(launch.ClientMessages(LogType.Error), m => m.EndsWith("a copy is kept as " + path + ".damaged.1"));
        // Now .damaged and .damaged.1 are both taken, and the next copy must get .2.
        File.WriteAllBytes(path, second);
        using (var launch = AnalyticsLaunch.Start(dir.Path))
            Assert.Contains(launch.ClientMessages(LogType.Error), m => m.EndsWith("a copy is kept as " + path + ".damaged.2"));

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal(first, File.ReadAllBytes(path + ".damaged.1"));
        Assert.Equal(second, File.ReadAllBytes(path + ".damaged.2"));
    }
}
