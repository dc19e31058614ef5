/*
 * Sends a deletion request through the engine's HTTP to a small local server and checks the
 * request and the receipt made from the answer. A background task records and answers each request
 * while the test runs the host until the deletion completes; the two share only the queue of
 * requests.
 */
using System.Collections.Concurrent;
using System.Net;
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class DeletionThroughEngineTests
{
    [Fact]
    public async Task The_game_asks_for_its_deletion_through_the_engines_HTTP_with_the_key_the_game_set_and_gets_the_receipt()
    {
        using var dir = new TempDirectory();
        // Filled by the server task and read by the test, hence a concurrent queue.
        var asked = new ConcurrentQueue<(string Method, string Path, string? Authorization)>();
        using var listener = new HttpListener();
        int port = RecordingServer.FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                // Stopping or disposing the listener makes the pending wait throw, which is how
                // this loop normally ends.
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                asked.Enqueue((context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.Headers["Authorization"]));
                // A DELETE gets a receipt to parse; any other request gets an empty body, so it
                // cannot supply the count of 4 checked below.
                var body = context.Request.HttpMethod == "DELETE"
                    ? """{"deviceId": "d", "deletedEvents": 4, "deletedAt": "2027-01-04T23:00:00Z"}"""u8.ToArray()
                    : [];
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        });
        var endpoint = $"http://127.0.0.1:{port}/eventv";
        using var launch = AnalyticsLaunch.Start(dir.Path, endpoint);
        // The header is set for the endpoint as configured, yet it must also reach the longer
        // deletion address, where "5/users/" and the escaped device identifier follow it.
        launch.Host.Context.Http.SetRequestHeader(endpoint, "Authorization", "Bearer game-key"); // as the game's services do

        var deletion = Analytics.RequestDeletion();
        // The host has to be kept running while the request is out, so the task is awaited only
        // after it has completed.
        Assert.True(launch.RunUntilReal(() => deletion.IsCompleted, 10_000));

        var receipt = await deletion;
        Assert.True(receipt.Succeeded, receipt.ToString());
        Assert.Equal(4, receipt.DeletedEvents);
        var delete = Assert.Single(asked, r => r.Method == "DELETE");
        Assert.Equal("/eventv5/users/" + Uri.EscapeDataString(Analytics.State.Settings.DeviceIdentifier!), delete.Path);
        Assert.Equal("Bearer game-key", delete.Authorization);
        Assert.DoesNotContain(asked, r => r.Method == "POST"); // what waited was forgotten, not sent after the deletion
        listener.Stop();
    }
}
