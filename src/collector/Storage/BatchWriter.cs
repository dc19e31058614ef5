using System.Threading.Channels;

namespace Brimble.Collector.Storage;

/// <summary>
/// Group commit: uploads wait in a queue and one writer stores everything waiting in a single
/// transaction, then answers each of them. A flush to disk per commit instead of per upload is
/// what lets many clients be acknowledged durably at once. A store that takes several commits at
/// once (<see cref="IEventStore.ConcurrentWrites"/>) gets the next group while the last one is
/// still committing. A commit that fails is retried upload by upload, so that one bad upload
/// cannot fail the others. Deletions take their turn in the same queue, alone (once the commits
/// under way are done), so that SQLite's one writer connection serves them too.
/// </summary>
public sealed class BatchWriter : IAsyncDisposable
{
    private const int MaxEventsPerCommit = 20_000;
    private const int QueueCapacity = 1_024;
    /// <summary>
    /// With a commit under way, the next one starts once this many uploads wait (or the commit
    /// ends): commits of one upload each would only queue one behind the other for the same
    /// counter rows, each with a flush of its own.
    /// </summary>
    private const int UploadsToStartAlongside = 2;

    private sealed record Pending(Upload? Upload, Func<Task<long>>? Job, TaskCompletionSource<long> Done);

    private readonly IEventStore store;
    private readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(QueueCapacity) { SingleReader = true });
    private readonly int width;
    private readonly SemaphoreSlim commits;
    private int underWay;
    /// <summary>Completed (and replaced) whenever an upload arrives or a commit ends.</summary>
    private TaskCompletionSource nudge = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task loop;

    public BatchWriter(IEventStore store)
    {
        this.store = store;
        width = Math.Max(1, store.ConcurrentWrites);
        commits = new SemaphoreSlim(width);
        loop = Task.Run(RunAsync);
    }

    /// <summary>Stores one upload; the task ends once it is committed, with the number of events that were new.</summary>
    public async Task<int> WriteAsync(Upload upload, CancellationToken cancel) =>
        (int)await EnqueueAsync(new Pending(upload, null, NewDone()), cancel);

    public Task<int> WriteAsync(IReadOnlyList<IncomingEvent> events, CancellationToken cancel) => WriteAsync(new Upload(events), cancel);

    /// <summary>Runs a job of the store's (a deletion) between two commits.</summary>
    public Task<long> RunAsync(Func<Task<long>> job, CancellationToken cancel) => EnqueueAsync(new Pending(null, job, NewDone()), cancel);

    private async Task<long> EnqueueAsync(Pending pending, CancellationToken cancel)
    {
        await queue.Writer.WriteAsync(pending, cancel);
        Nudge();
        return await pending.Done.Task;
    }

    private static TaskCompletionSource<long> NewDone() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task RunAsync()
    {
        while (await queue.Reader.WaitToReadAsync())
        {
            if (queue.Reader.TryPeek(out var first) && first.Job is not null && queue.Reader.TryRead(out var job))
            {
                await WaitForAllCommitsAsync();
                try
                {
                    job.Done.TrySetResult(await job.Job!());
                }
                catch (Exception e)
                {
                    job.Done.TrySetException(e);
                }
                finally
                {
                    commits.Release(width);
                }
                continue;
            }
            await commits.WaitAsync();
            await WaitForCompanyAsync();
            var group = new List<Pending>();
            int events = 0;
            while (events < MaxEventsPerCommit && queue.Reader.TryPeek(out var next) && next.Job is null && queue.Reader.TryRead(out next))
            {
                group.Add(next);
                events += next.Upload!.Events.Count;
            }
            // With one commit at a time this runs to its end before the loop goes on, as a plain await would.
            if (group.Count > 0)
            {
                Interlocked.Increment(ref underWay);
                _ = CommitThenFreeAsync(group);
            }
            else commits.Release();
        }
        await WaitForAllCommitsAsync();
    }

    private async Task WaitForCompanyAsync()
    {
        while (true)
        {
            var next = Volatile.Read(ref nudge).Task;
            if (Volatile.Read(ref underWay) == 0 || queue.Reader.Count >= UploadsToStartAlongside) return;
            await next;
        }
    }

    private void Nudge() =>
        Interlocked.Exchange(ref nudge, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    private async Task WaitForAllCommitsAsync()
    {
        for (int i = 0; i < width; i++) await commits.WaitAsync();
    }

    private async Task CommitThenFreeAsync(List<Pending> group)
    {
        try
        {
            await CommitAsync(group);
        }
        finally
        {
            Interlocked.Decrement(ref underWay);
            commits.Release();
            Nudge();
        }
    }

    private async Task CommitAsync(List<Pending> group)
    {
        var received = DateTimeOffset.UtcNow;
        try
        {
            var stored = await store.WriteAsync(group.ConvertAll(p => p.Upload!), received, CancellationToken.None);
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
                var stored = await store.WriteAsync([pending.Upload!], received, CancellationToken.None);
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
