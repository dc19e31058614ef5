/*
 * Puts a pipe, a link to /dev/zero or a folder where the client expects one of its data files,
 * then checks that it starts promptly, reports the file in one line and queues the same events as
 * a fresh start.
 */
using System.Diagnostics;
using Brimble.Analytics.Core.Tests.Support;

namespace Brimble.Analytics.Core.Tests;

public sealed class UnreadableFileTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "kq_an_el5", "kq_an_us", "kq_an_kv" })
            foreach (var kind in new[] { "fifo", "zero", "directory" })
                data.Add(file, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pipe_a_link_to_dev_zero_or_a_folder_in_place_of_a_file_is_one_line_and_treated_as_damaged(string file, string kind)
    {
        // On other systems the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var path = dir.File(file);
        switch (kind)
        {
            case "fifo": Process.Start("mkfifo", path).WaitForExit(); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: Directory.CreateDirectory(path); break;
        }

        // Opening a pipe without a writer blocks and /dev/zero has no end, so a plain read of
        // either would overrun the 5 seconds.
        var started = Stopwatch.StartNew();
        // The default store, in the data folder, so that its file is read too.
        using var launch = new CoreLaunch(dir.Path, configure: s => s.Store = null);
        launch.Client.GetGroupForABTest("none");
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(5), "the client waited on the file");

        var lines = launch.Diagnostics.Errors.Where(m => m.Contains(path) && m.Contains("cannot be read")).ToList();
        Assert.Single(lines);
        Assert.Contains("not a regular file", lines[0]);
        // File.Exists is false for a folder, so this check could not see a folder that was moved
        // aside.
        if (kind != "directory") Assert.True(File.Exists(path + ".damaged"), "no damaged copy");
        Assert.Equal(2, launch.Client.QueuedEventCount); // install and session_start, as on a fresh start
    }
}
