/*
 * Sends one stream of uploads from four parallel clients to three collector processes that store
 * into the same PostgreSQL, and kills one process partway. A client moves to the next collector
 * whenever an upload is not acknowledged, so a batch may arrive twice. Once all clients are done
 * and the processes are gone, the tables are queried directly to show that each event was stored
 * and counted exactly once.
 */
using System.Net;
using Npgsql;
using static Collector.Tests.Events;

namespace Collector.Tests;

/// <summary>Several collector processes share one PostgreSQL behind a balancer; one is killed mid-stream.</summary>
public sealed class SharedPostgresTests
{
    /// <summary>
    /// 4 clients * 40 batches * 50 events make 160 sessions and 8000 events, the totals asserted at
    /// the end.
    /// </summary>
    private const int Clients = 4;
    private const int BatchesPerClient = 40;
    private const int EventsPerBatch = 50;

    [Fact]
    public async Task Three_collectors_take_one_stream_and_a_kill_of_one_loses_or_doubles_nothing()
    {
        using var postgres = TemporaryPostgres.Start();
        var dirs = Enumerable.Range(0, 3).Select(_ => new TempDir()).ToList();
        var collectors = dirs.Select(d => CollectorProcess.Start(d.Path, "--postgres", postgres.ConnectionString, "--rate-limit", "0")).ToList();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            int sent = 0;
            var clients = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            {
                for (int b = 0; b < BatchesPerClient; b++)
                {
                    var sid = $"shared-{c}-{b}";
                    // Levels repeat after 30 events, so event 30 would have the same text as event
                    // 0 and pass for its duplicate; adding i to the time keeps them distinct.
                    var batch = Batch([.. Enumerable.Range(0, EventsPerBatch).Select(i => Start(i % 30 + 1, sid: sid, udid: $"dev-{c}", time: Noon + i))]);
                    // As the analytics client does: an upload not acknowledged is sent again (here, to the next collector).
                    for (int attempt = 0; ; attempt++)
                    {
                        // Client 1 sends batch 0 to collector 1, then on a retry to collector 2,
                        // then 0, so the killed process is passed over on the next attempt.
                        var target = collectors[(c + b + attempt) % collectors.Count];
                        try
                        {
                            using var response = await http.PostAsync(new Uri(target.Address, "eventv5"), new FormUrlEncodedContent([new("datas", batch)]));
                            if (response.StatusCode == HttpStatusCode.OK) break;
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                        Assert.True(attempt < 50, $"{sid} was never acknowledged");
                    }
                    // Increment hands each value to one client only, so the kill happens once, at
                    // acknowledgement 160 / 3 = 53, while the others are still sending.
                    if (Interlocked.Increment(ref sent) == Clients * BatchesPerClient / 3) collectors[1].Kill();
                }
            })).ToArray();
            await Task.WhenAll(clients);
        }
        finally
        {
            foreach (var c in collectors) c.Dispose();
            foreach (var d in dirs) d.Dispose();
        }

        await using var connection = new NpgsqlConnection(postgres.ConnectionString);
        await connection.OpenAsync();
        async Task<long> Scalar(string sql)
        {
            await using var command = new NpgsqlCommand(sql, connection);
            // PostgreSQL returns COUNT as bigint but SUM over bigint as numeric, so the result is
            // converted rather than cast.
            return Convert.ToInt64(await command.ExecuteScalarAsync());
        }
        Assert.Equal(Clients * BatchesPerClient, await Scalar("SELECT COUNT(DISTINCT sid) FROM events"));
        // Finds sessions with too few events as well as too many, which a grand total could hide.
        Assert.Equal(0, await Scalar($"SELECT COUNT(*) FROM (SELECT sid FROM events GROUP BY sid HAVING COUNT(*) <> {EventsPerBatch}) wrong"));
        // The rollups count every event once, whichever collector stored it.
        Assert.Equal(Clients * BatchesPerClient * EventsPerBatch, await Scalar("SELECT SUM(n) FROM day_counts"));
        Assert.Equal(Clients * BatchesPerClient * EventsPerBatch, await Scalar("SELECT SUM(n) FROM level_counts WHERE detail = ''"));
        Assert.Equal(Clients * BatchesPerClient * EventsPerBatch, await Scalar("SELECT SUM(events) FROM sessions"));
        // Each client is one player, and its 50 events per batch cover levels 1 to 30, so 4 * 30 =
        // 120 pairs of player and level.
        Assert.Equal(Clients * 30, await Scalar("SELECT SUM(n) FROM level_players"));
    }
}
