namespace Brimble.Collector.Ingestion;

/// <summary>
/// Bounds the bytes held for request bodies being read at once: an upload takes its share before
/// its body is read and gives it back when answered, so that many large uploads at a time wait
/// for each other (or get 503) instead of filling the memory.
/// </summary>
public sealed class BodyBudget(long capacity)
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(5);
    private readonly Lock gate = new();
    private long free = capacity;

    public long Capacity { get; } = capacity;

    /// <summary>Takes <paramref name="bytes"/> (at most the whole budget) within <paramref name="wait"/>; false when it could not.</summary>
    public async Task<bool> TakeAsync(long bytes, TimeSpan wait, CancellationToken cancel)
    {
        bytes = Math.Min(bytes, Capacity);
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            lock (gate)
            {
                if (free >= bytes)
                {
                    free -= bytes;
                    return true;
                }
            }
            if (DateTime.UtcNow >= deadline) return false;
            await Task.Delay(Poll, cancel);
        }
    }

    public void Give(long bytes)
    {
        bytes = Math.Min(bytes, Capacity);
        lock (gate) free += bytes;
    }
}
