using System.Collections.Concurrent;
using System.Net;
using static Collector.Tests.Events;

namespace Collector.Tests;

/// <summary>Behind a reverse proxy: the client's address comes from X-Forwarded-For, but only when a trusted proxy sent it.</summary>
public sealed class ProxyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_rate_limit_and_the_log_go_by_the_forwarded_address_only_from_a_trusted_proxy(bool trusted)
    {
        var log = new ConcurrentQueue<string>();
        await using var collector = await RunningCollector.StartAsync(
            s => s with { RateLimit = 1, TrustedProxies = trusted ? [System.Net.IPNetwork.Parse("127.0.0.0/8")] : [] }, log.Enqueue);

        async Task<HttpStatusCode> Upload(string client, string datas)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "eventv5") { Content = new FormUrlEncodedContent([new("datas", datas)]) };
            request.Headers.Add("X-Forwarded-For", client);
            using var response = await collector.Http.SendAsync(request);
            return response.StatusCode;
        }
        // One player uses up a burst of two; another behind the same proxy still has a burst of its own.
        var first = new[] { await Upload("203.0.113.7", Batch(Start(1), "{}")), await Upload("203.0.113.7", Batch(Start(2))), await Upload("203.0.113.7", Batch(Start(3))) };
        var other = await Upload("198.51.100.9", Batch(Start(4)));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], first);
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, other);
        var refusal = Assert.Single(log, l => l.StartsWith("refused", StringComparison.Ordinal));
        Assert.Contains(trusted ? "from 203.0.113.7:" : "from 127.0.0.1:", refusal);
    }
}
