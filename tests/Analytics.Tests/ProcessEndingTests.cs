using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

/// <summary>A real process of an application using the client, ended the ways a system ends one.</summary>
public sealed class ProcessEndingTests
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    [Fact]
    public void A_process_killed_3_s_after_recording_an_event_has_it_on_disk()
    {
        using var dir = new TempDirectory();
        using (var app = TestAppProcess.Start(dir.Path))
        {
            // The save tick runs every 3 s of real time; a little more for the frame it falls in.
            Thread.Sleep(3500);
            app.KillHard();
            app.WaitForExit();
        }
        Assert.Equal(["install", "session_start", "marker"], StoredFiles.EventTypes(dir));
    }

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public void A_termination_signal_saves_like_a_quit(int signal)
    {
        using var dir = new TempDirectory();
        using (var first = TestAppProcess.Start(dir.Path)) // signalled long before the first save tick (3 s)
        {
            if (TestAppProcess.IgnoredHere(signal))
            {
                // Started as a background job: the signal is ignored, so it ends nothing; the
                // quit path is then the one of SIGTERM.
                first.Signal(signal);
                Thread.Sleep(300);
                Assert.False(first.HasExited);
                signal = SIGTERM;
            }
            first.Signal(signal);
            var (output, exitCode) = first.WaitForExit();
            Assert.Equal(0, exitCode);
            Assert.Contains("quit", output);
        }
        Assert.Equal(["install", "session_start", "marker"], StoredFiles.EventTypes(dir));
    }

    [Fact]
    public void Two_processes_with_the_same_seed_have_different_session_ids()
    {
        using var dir = new TempDirectory();
        using var other = new TempDirectory();
        using var first = TestAppProcess.Start(dir.Path, "--seed", "1");
        using var second = TestAppProcess.Start(other.Path, "--seed", "1");
        Assert.Matches("^[0-9a-f]{32}$", first.SessionId);
        Assert.NotEqual(first.SessionId, second.SessionId);
    }
}
