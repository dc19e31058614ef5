namespace Brimble.Collector.Hosting;

/// <summary>
/// The collector's own lines on standard error. Warnings (refused uploads) are throttled, so that
/// a client sending garbage in a loop cannot flood the log: beyond a few a second they are only
/// counted, and the count is written with the next line that gets through.
/// </summary>
public sealed class CollectorLog(Action<string>? write)
{
    private const int WarningsPerSecond = 20;
    private readonly Lock gate = new();
    private long second;
    private int written;
    private long suppressed;

    public static readonly CollectorLog Silent = new(null);

    public void Error(string message) => write?.Invoke(message);

    public void Warn(string message)
    {
        if (write is null) return;
        long held;
        lock (gate)
        {
            long now = Environment.TickCount64 / 1000;
            if (now != second)
            {
                second = now;
                written = 0;
            }
            if (written >= WarningsPerSecond)
            {
                suppressed++;
                return;
            }
            written++;
            held = suppressed;
            suppressed = 0;
        }
        write(held > 0 ? $"{message} ({held} similar lines left out)" : message);
    }
}
