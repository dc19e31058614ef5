using System.Net;
using System.Net.Sockets;
using static Collector.Tests.Events;

namespace Collector.Tests;

/// <summary>Connections one client opens are capped, also at the open-file limit, and the rest are refused while the collector goes on.</summary>
public sealed class ConnectionTests
{
    [Fact]
    public async Task Connections_beyond_the_cap_of_one_address_are_closed_and_another_address_is_still_served()
    {
        await using var collector = await RunningCollector.StartAsync(s => s with { MaxConnectionsPerAddress = 20 });
        var port = collector.App.Address.Port;
        var sockets = await OpenAsync(IPAddress.Loopback, port, 60);
        try
        {
            int closed = await ClosedByServerAsync(sockets);
            Assert.InRange(closed, 40, 60);
            using var http = From(IPAddress.Parse("127.0.0.2"), collector.App.Address);
            using var response = await http.PostAsync("eventv5", new FormUrlEncodedContent([new("datas", Batch(Start(1)))]));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    [Fact]
    public async Task Idle_connections_past_the_open_file_limit_are_refused_and_the_collector_lives_on()
    {
        using var dir = new TempDir();
        using var collector = CollectorProcess.StartLimited(dir.Path, 400, "--max-connections-per-address", "100000", "--rate-limit", "0");
        var sockets = new List<Socket>();
        try
        {
            // Nine addresses, a hundred connections each, all at once: more than the process may open files.
            var opened = await Task.WhenAll(Enumerable.Range(3, 9).Select(a => OpenAsync(IPAddress.Parse($"127.0.0.{a}"), collector.Address.Port, 100)));
            sockets.AddRange(opened.SelectMany(s => s));
            await Task.Delay(2000);
            Assert.False(collector.HasExited, "the collector died under the connections");
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
        // Once they are gone, uploads are taken again.
        using var http = From(IPAddress.Parse("127.0.0.2"), collector.Address);
        HttpStatusCode? status = null;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (status != HttpStatusCode.OK && DateTime.UtcNow < deadline)
        {
            try
            {
                using var response = await http.PostAsync("eventv5", new FormUrlEncodedContent([new("datas", Batch(Start(1)))]));
                status = response.StatusCode;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(collector.HasExited);
    }

    /// <summary>Connections that send nothing, opened at once; one the server's queue has no room for gives up after a second.</summary>
    private static async Task<List<Socket>> OpenAsync(IPAddress from, int port, int count)
    {
        var opening = Enumerable.Range(0, count).Select(async _ =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(from, 0));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            try
            {
                await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // refused at the door counts as closed
            }
            return s;
        });
        return [.. await Task.WhenAll(opening)];
    }

    /// <summary>How many of the sockets the server closed (a read ends or fails) within a few seconds.</summary>
    private static async Task<int> ClosedByServerAsync(List<Socket> sockets)
    {
        var buffer = new byte[16];
        var reads = sockets.Select(async s =>
        {
            if (!s.Connected) return true;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            try
            {
                return await s.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) == 0;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            catch (SocketException)
            {
                return true;
            }
        });
        return (await Task.WhenAll(reads)).Count(c => c);
    }

    /// <summary>An HTTP client whose connections come from the given loopback address.</summary>
    public static HttpClient From(IPAddress local, Uri baseAddress)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                s.Bind(new IPEndPoint(local, 0));
                await s.ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, cancel);
                return new NetworkStream(s, ownsSocket: true);
            },
        };
        return new HttpClient(handler) { BaseAddress = baseAddress };
    }
}
