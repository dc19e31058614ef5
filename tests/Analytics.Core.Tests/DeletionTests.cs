/*
 * Runs the client's deletion request over real HTTP against a local server that plays the
 * collector's part. The theory pairs the key the collector holds with the key the client sends,
 * then checks the request's path and header, the result read from the answer, and that the
 * client's queue ends empty.
 */
using Brimble.Analytics.Core.Tests.Support;

namespace Brimble.Analytics.Core.Tests;

public sealed class DeletionTests
{
    private const string Key = "k1";

    /// <summary>A collector's deletion rules: the key or 401, no key configured 403.</summary>
    private static LocalServer Collector(string? configuredKey) => new((request, _) =>
    {
        // Uploads of waiting events may reach the same server, so they get a plain 200 and leave
        // the case to the DELETE.
        if (request.HttpMethod != "DELETE") return (200, "");
        if (configuredKey is null) return (403, "deletion needs an ingestion key");
        if (request.Headers["Authorization"] != "Bearer " + configuredKey) return (401, "");
        // AbsolutePath is still escaped, so the last slash is the separator and not the one inside
        // the id: "dev%2Fice%201" is cut out first, then becomes "dev/ice 1".
        var device = Uri.UnescapeDataString(request.Url!.AbsolutePath[(request.Url.AbsolutePath.LastIndexOf('/') + 1)..]);
        return (200, $$"""{"deviceId": "{{device}}", "deletedEvents": 12, "deletedAt": "2027-01-04T23:00:00Z"}""");
    });

    [Theory]
    [InlineData(Key, Key, 200)]
    [InlineData(Key, null, 401)]
    [InlineData(Key, "wrong", 401)]
    [InlineData(null, Key, 403)]
    public async Task Deletion_asks_the_users_path_with_the_key_and_returns_the_receipt_or_the_refusal(string? collectorKey, string? clientKey, int status)
    {
        using var dir = new TempFolder();
        using var server = Collector(collectorKey);
        using var launch = new CoreLaunch(dir.Path, configure: s =>
        {
            s.ApiEndpoint = server.Endpoint;
            s.IngestionKey = clientKey;
            // The slash and the space make an unescaped id show up as a different path.
            s.DeviceIdentifier = "dev/ice 1";
            s.Transport = null; // the default transport, on HttpClient
        });

        var result = await launch.Client.RequestDeletion().WaitAsync(TimeSpan.FromSeconds(10));

        // Single also fails if the client asks twice, for instance after a refusal.
        var asked = server.Requests.Single(r => r.Method == "DELETE");
        Assert.Equal("/eventv5/users/dev%2Fice%201", asked.Path);
        Assert.Equal(clientKey is null ? null : "Bearer " + clientKey, asked.Authorization);
        Assert.Equal(status, result.StatusCode);
        Assert.Equal(status == 200, result.Succeeded);
        if (status == 200)
        {
            Assert.Equal("dev/ice 1", result.DeviceId);
            Assert.Equal(12, result.DeletedEvents);
            Assert.Equal(new DateTimeOffset(2027, 1, 4, 23, 0, 0, TimeSpan.Zero), result.DeletedAt);
        }
        else
        {
            Assert.Contains(status.ToString(), result.Error);
        }
        Assert.Equal(0, launch.Client.QueuedEventCount); // what waited is not sent after the deletion
    }
}
