namespace Engine.Tests.Desktop;

public class VirtualDisplayTests
{
    [Fact]
    public void A_display_taken_for_this_process_gives_DISPLAY_back_when_it_is_disposed()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Only where no display is set (as under ./test): then it starts a server of its own.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using (var display = Engine.Desktop.VirtualDisplay.AcquireForThisProcess(320, 240))
        {
            Assert.True(display.Started);
            Assert.Equal(display.Name, Environment.GetEnvironmentVariable("DISPLAY"));
        }
        // A later window must not look for the server that was just stopped.
        Assert.Null(Environment.GetEnvironmentVariable("DISPLAY"));
    }
}
