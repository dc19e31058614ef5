/*
 * Assembles and runs the whole server. StartAsync checks the settings, opens the store, puts the
 * batch writer in front of it, configures Kestrel and the request pipeline, starts listening and
 * only then hands out an instance. From then on uploads, deletions and the hourly retention pass
 * go on side by side, and retention deletes through the same writer. The cancellation source
 * shared by the retention methods ends that loop on disposal, which then takes the parts down from
 * the listeners to the store.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Brimble.Collector.Hosting;

/// <summary>The collector running: Kestrel, the store, the batch writer, ingestion, deletion, retention and the dashboard.</summary>
public sealed class CollectorApp : IAsyncDisposable
{
    /// <summary>
    /// Uploads and deletions name the same policy, so one address draws on a single bucket of
    /// tokens for both.
    /// </summary>
    private const string IngestPolicy = "ingest";
    private static readonly TimeSpan RetentionInterval = TimeSpan.FromHours(1);
    /// <summary>
    /// Also the stop signal of DeleteOlderThanAsync: a turn that deletes fewer than this was the
    /// last one.
    /// </summary>
    private const int RetentionChunk = 10_000;

    private readonly WebApplication app;
    private readonly IEventStore store;
    private readonly BatchWriter writer;
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Stays null when no retention is configured; otherwise DisposeAsync waits for it.
    /// </summary>
    private Task? retention;

    private CollectorApp(WebApplication app, IEventStore store, BatchWriter writer, Uri address)
    {
        this.app = app;
        this.store = store;
        this.writer = writer;
        Address = address;
    }

    /// <summary>The server's base address, for example http://127.0.0.1:8642/.</summary>
    public Uri Address { get; }

    /// <summary>What the game's "analytics-endpoint" setting takes: the client appends the API version.</summary>
    public string AnalyticsEndpoint => new Uri(Address, "eventv").ToString();

    public string StoreDescription => store.Description;

    /// <param name="reportError">Hears of failures the clients only see as 503 (a full disk, a lost database) and of refused uploads.</param>
    public static async Task<CollectorApp> StartAsync(CollectorSettings settings, Action<string>? reportError = null, CancellationToken cancel = default)
    {
        settings.Validate();
        var log = new CollectorLog(reportError);
        IEventStore store = settings.PostgresConnection is { } connection
            ? new PostgresEventStore(connection)
            : new SqliteEventStore(settings.DatabasePath);
        try
        {
            await store.OpenAsync(cancel);
        }
        catch
        {
            // Nothing else owns the store yet, so a failed opening has to release it here.
            await store.DisposeAsync();
            throw;
        }
        var writer = new BatchWriter(store);

        bool IsTrustedProxy(IPAddress address)
        {
            if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
            foreach (var network in settings.TrustedProxies) if (network.Contains(address)) return true;
            return false;
        }
        var caps = new ConnectionCaps(settings.MaxConnectionsPerAddress, IsTrustedProxy);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // The wanted number shrinks to what the open file limit leaves: with a limit of 1024 and
        // 100 files open, 1024 - 100 - 192 = 732, but never below 16.
        int connections = ConnectionCaps.Cap(settings.MaxConnections);
        builder.Services.RemoveAll<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>();
        builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(services => new GatedListenerFactory(
            services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>>(),
            services.GetRequiredService<ILoggerFactory>(), connections));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Every listener, also one opened through Kestrel's own configuration, gets the cap per address.
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(caps.Middleware));
            kestrel.Listen(settings.Bind, settings.Port);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            kestrel.Limits.MaxConcurrentConnections = connections;
            // Upgraded connections are counted apart from the cap above; zero permits none.
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            kestrel.Limits.MinRequestBodyDataRate = new(bytesPerSecond: 1024, gracePeriod: TimeSpan.FromSeconds(10));
            // Streams of one HTTP/2 connection count as one connection in the caps, so their
            // number is bounded separately.
            kestrel.Limits.Http2.MaxStreamsPerConnection = 16;
        });
        builder.Services.AddRateLimiter(limits =>
        {
            // Without this the limiter would answer 503, which clients could not tell from a
            // failing store.
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.AddPolicy(IngestPolicy, context => PerAddress(context, settings.RateLimit));
        });

        var app = builder.Build();
        if (settings.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = null };
            // The defaults trust loopback; clearing both lists leaves just the configured
            // networks. Two empty lists would switch the check off altogether, hence the condition
            // around this block.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var network in settings.TrustedProxies) forwarded.KnownIPNetworks.Add(network);
            app.UseForwardedHeaders(forwarded);
        }
        // Has to come after the forwarded headers, which replace the remote address: before them,
        // all clients of a proxy would share the proxy's bucket.
        app.UseRateLimiter();
        // Room for 32 bodies of the largest size, but at least 32 MiB: a 4 MiB limit gives 128
        // MiB, a 512 KiB limit still 32 MiB.
        var budget = new BodyBudget(Math.Max(32L * 1024 * 1024, 32 * settings.MaxBodyBytes));
        var ingest = new IngestEndpoint(settings, writer, budget, log);
        app.MapPost(IngestEndpoint.Path, (Func<HttpContext, Task<IResult>>)ingest.HandleAsync).RequireRateLimiting(IngestPolicy);
        var deletion = new DeletionEndpoint(ingest, writer, store, log);
        app.MapDelete(DeletionEndpoint.Route, (Func<HttpContext, Task<IResult>>)deletion.HandleAsync).RequireRateLimiting(IngestPolicy);
        DashboardEndpoints.Map(app, new DashboardQueries(store), new DashboardAuth(settings.DashboardPassword));

        try
        {
            await app.StartAsync(cancel);
            // Read after the start, when port 0 has become a real port and listeners from
            // Kestrel's own configuration are listed too.
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
            if (settings.DashboardPassword is null && addresses.FirstOrDefault(a => !IsLoopbackAddress(a)) is { } open)
                throw new SettingsException($"the listener {open} reaches beyond this machine: set a dashboard password (COLLECTOR_DASHBOARD_PASSWORD) first.");
            var bound = addresses.FirstOrDefault(a => HostOf(a) is { } h && h.Equals(settings.Bind)) ?? addresses.First();
            // Exactly one trailing slash, because AnalyticsEndpoint resolves a relative path
            // against this address.
            var running = new CollectorApp(app, store, writer, new Uri(bound.TrimEnd('/') + "/"));
            // Started last, so that a failed start leaves no background task using a disposed
            // store.
            if (settings.RetentionDays is int days) running.retention = Task.Run(() => running.RetainAsync(days, log));
            return running;
        }
        catch
        {
            await app.DisposeAsync();
            await writer.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
    }

    public Task WaitForShutdownAsync(CancellationToken cancel = default) => app.WaitForShutdownAsync(cancel);

    /// <summary>Deletes events older than the retention, now and every hour, a chunk per turn of the writer so that uploads go on meanwhile.</summary>
    internal async Task RetainAsync(int days, CollectorLog log)
    {
        using var timer = new PeriodicTimer(RetentionInterval);
        // The body runs before the first wait, as the timer's first tick comes only after a full
        // interval.
        do
        {
            try
            {
                long deleted = await DeleteOlderThanAsync(days, stopping.Token);
                if (deleted > 0) log.Error($"retention: deleted {deleted} events older than {days} days");
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                // A failed pass is logged on one line and the loop lives on, so the next tick
                // tries again.
                log.Error("retention: could not delete old events: " + e.Message.ReplaceLineEndings(" "));
            }
        }
        while (await WaitAsync(timer));
    }

    /// <summary>Deletes the events of days before (today - <paramref name="days"/>); the rollups keep their counts.</summary>
    public async Task<long> DeleteOlderThanAsync(int days, CancellationToken cancel)
    {
        // Whole UTC days since 1970-01-01. On day 20000 with 30 days kept, the bound passed to the
        // store is 19970.
        int today = (int)(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000);
        long total = 0;
        while (!cancel.IsCancellationRequested)
        {
            // The caller's token governs the turn at the writer, while the delete itself gets none
            // and is not cancelled halfway. 25,000 old events take three turns: 10,000, 10,000 and
            // 5,000.
            long deleted = await writer.RunAsync(() => store.DeleteBeforeAsync(today - days, RetentionChunk, CancellationToken.None), cancel);
            total += deleted;
            if (deleted < RetentionChunk) break;
        }
        return total;
    }

    /// <summary>
    /// Turns cancellation into false, so the retention task ends normally and awaiting it in
    /// DisposeAsync does not throw.
    /// </summary>
    private async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stopping.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Stops taking requests, stores what was already received, closes the store.</summary>
    public async ValueTask DisposeAsync()
    {
        // The order matters: retention uses the writer and the store, requests use both as well,
        // and the writer needs the store open for what it still holds. The token source goes last
        // because the retention loop reads its token.
        stopping.Cancel();
        if (retention is not null) await retention;
        await app.StopAsync();
        await app.DisposeAsync();
        await writer.DisposeAsync();
        await store.DisposeAsync();
        stopping.Dispose();
    }

    private static IPAddress? HostOf(string address)
    {
        // Null for anything without a literal IP address, host names included. The brackets that
        // Uri.Host keeps around IPv6 are trimmed before parsing.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) ? ip : null;
    }

    private static bool IsLoopbackAddress(string address)
    {
        // HostOf gives null for a name, so localhost is recognised here; any other name counts as
        // reaching beyond this machine.
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return HostOf(address) is { } ip && CollectorSettings.IsLoopback(ip);
    }

    private static RateLimitPartition<IPAddress> PerAddress(HttpContext context, int perSecond)
    {
        // Requests without a remote address share one partition.
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        if (perSecond <= 0) return RateLimitPartition.GetNoLimiter(address);
        // A rate of 5 allows a burst of 10, then 5 requests a second; with no queue, a request
        // that finds no token is refused at once.
        return RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perSecond * 2,
            TokensPerPeriod = perSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }
}
