using System.Threading.Channels;

namespace Brimble.Collector.Storage;

/// <summary>
/// Group commit: uploads wait in a queue and one writer stores everything waiting in a single
/// transaction, then answers each of them. A flush to disk per commit instead of per upload is
/// what lets many clients be acknowledged durably at once. A commit that fails is retried upload
/// by upload, so that one bad upload cannot fail the others.
/// </summary>
public sealed class BatchWriter : IAsyncDisposable
{
    private const int MaxEventsPerCommit = 20_000;
    private const int QueueCapacity = 1_024;

    private sealed record Pending(IReadOnlyList<IncomingEvent> Events, TaskCompletionSource<int> Done);

    private readonly IEventStore store;
    private readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(QueueCapacity) { SingleReader = true });
    private readonly Task loop;

    public BatchWriter(IEventStore store)
    {
        this.store = store;
        loop = Task.Run(RunAsync);
    }

    /// <summary>Stores one upload; the task ends once it is committed, with the number of events that were new.</summary>
    public async Task<int> WriteAsync(IReadOnlyList<IncomingEvent> events, CancellationToken cancel)
    {
        var pending = new Pending(events, new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously));
        await queue.Writer.WriteAsync(pending, cancel);
        return await pending.Done.Task;
    }

    private async Task RunAsync()
    {
        var group = new List<Pending>();
        while (await queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            int events = 0;
            while (events < MaxEventsPerCommit && queue.Reader.TryRead(out var next))
            {
                group.Add(next);
                events += next.Events.Count;
            }
            await CommitAsync(group);
        }
    }

    private async Task CommitAsync(List<Pending> group)
    {
        var received = DateTimeOffset.UtcNow;
        try
        {
            var stored = await store.WriteAsync(group.ConvertAll(p => p.Events), received, CancellationToken.None);
            for (int i = 0; i < group.Count; i++) group[i].Done.TrySetResult(stored[i]);
            return;
        }
        catch (Exception) when (group.Count > 1)
        {
            // fall through: one at a time
        }
        catch (Exception e)
        {
            group[0].Done.TrySetException(e);
            return;
        }
        foreach (var pending in group)
        {
            try
            {
                var stored = await store.WriteAsync([pending.Events], received, CancellationToken.None);
                pending.Done.TrySetResult(stored[0]);
            }
            catch (Exception e)
            {
                pending.Done.TrySetException(e);
            }
        }
    }

    /// <summary>Stops taking uploads and finishes the ones already queued.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
    }
}
