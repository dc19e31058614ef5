
namespace SkyVolley.Tests.Game;

/// <summary>Waits on things that take wall-clock time (web requests), ticking the host meanwhile.</summary>
internal static class HostWaits
{
    /// <summary>Ticks until the condition holds, sleeping between frames so that background requests can finish.</summary>
    public static void TickUntil(this HeadlessHost host, Func<bool> condition, float wallSeconds, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Not reached within {wallSeconds} s of wall time: {what}");
            host.Tick();
            Thread.Sleep(2);
        }
    }

    /// <summary>Ticks for the given wall-clock time.</summary>
    public static void TickFor(this HeadlessHost host, float wallSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < deadline)
        {
            host.Tick();
            Thread.Sleep(2);
        }
    }
}
