using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Brimble.Collector.Hosting;

/// <summary>The collector running: Kestrel, the store, the batch writer, ingestion and the dashboard.</summary>
public sealed class CollectorApp : IAsyncDisposable
{
    private const string IngestPolicy = "ingest";
    private const string DashboardPolicy = "dashboard";
    private const int DashboardRequestsPerSecond = 10;

    private readonly WebApplication app;
    private readonly IEventStore store;
    private readonly BatchWriter writer;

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

    /// <param name="reportError">Hears of failures the clients only see as 503 (a full disk, a lost database).</param>
    public static async Task<CollectorApp> StartAsync(CollectorSettings settings, Action<string>? reportError = null, CancellationToken cancel = default)
    {
        settings.Validate();
        IEventStore store = settings.PostgresConnection is { } connection
            ? new PostgresEventStore(connection)
            : new SqliteEventStore(settings.DatabasePath);
        try
        {
            await store.OpenAsync(cancel);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        var writer = new BatchWriter(store);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(settings.Bind, settings.Port);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
        });
        builder.Services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.AddPolicy(IngestPolicy, context => PerAddress(context, settings.RateLimit));
            limits.AddPolicy(DashboardPolicy, context => PerAddress(context, DashboardRequestsPerSecond));
        });

        var app = builder.Build();
        app.UseRateLimiter();
        var ingest = new IngestEndpoint(settings, writer, reportError);
        app.MapPost(IngestEndpoint.Path, (Func<HttpContext, Task<IResult>>)ingest.HandleAsync).RequireRateLimiting(IngestPolicy);
        DashboardEndpoints.Map(app, new DashboardQueries(store), new DashboardAuth(settings.DashboardPassword)).RequireRateLimiting(DashboardPolicy);

        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            await writer.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new CollectorApp(app, store, writer, new Uri(bound.TrimEnd('/') + "/"));
    }

    public Task WaitForShutdownAsync(CancellationToken cancel = default) => app.WaitForShutdownAsync(cancel);

    /// <summary>Stops taking requests, stores what was already received, closes the store.</summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        await writer.DisposeAsync();
        await store.DisposeAsync();
    }

    private static RateLimitPartition<IPAddress> PerAddress(HttpContext context, int perSecond)
    {
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        if (perSecond <= 0) return RateLimitPartition.GetNoLimiter(address);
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
