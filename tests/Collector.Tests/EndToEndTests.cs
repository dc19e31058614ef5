/*
 * Runs the game's simulate command as a child process and checks what its analytics upload leads
 * to. PlayedGame starts a collector, lets the game play against it and keeps the stars from the
 * game's report. The two tests in EndToEndTests share that one run and compare the collector's
 * answers with those stars, first as JSON rows and then as drawn in a browser. They only read, so
 * their order does not matter. UnreachableEndpointTests uses no collector: it points the game at a
 * closed port and checks the exit code and messages.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Collector.Tests;

/// <summary>The real game plays three levels headless and uploads to a collector this fixture started.</summary>
public sealed class PlayedGame : IAsyncLifetime
{
    public const string Key = "end-to-end-key";
    public const int Levels = 3;

    /// <summary>
    /// Holds the game's report, so it has to outlive InitializeAsync; DisposeAsync removes it.
    /// </summary>
    private readonly TempDir dir = new();
    /// <summary>
    /// Null until InitializeAsync has run. xUnit awaits that before the first test of the class, so
    /// tests can use it without a check.
    /// </summary>
    public RunningCollector Collector { get; private set; } = null!;
    /// <summary>Stars per level as the game's own report gives them.</summary>
    public Dictionary<int, int> Stars { get; } = new();

    public async Task InitializeAsync()
    {
        // The collector must be up before the game starts, because its endpoint is one of the
        // game's arguments. It demands the same key that the game gets below, so an upload without
        // the key would leave the funnel empty.
        Collector = await RunningCollector.StartAsync(s => s with { IngestionKey = Key });
        var report = Path.Combine(dir.Path, "report.json");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[Built.Game, "simulate", "--levels", $"1-{Levels}", "--report", report, "--analytics-endpoint", Collector.App.AnalyticsEndpoint])
            start.ArgumentList.Add(a);
        // The key goes through the game's own setting, in the environment.
        start.Environment["SKYVOLLEY_ANALYTICS_KEY"] = Key;
        using var game = Process.Start(start)!;
        // Both pipes are read while the game runs. If they were read only after the exit, a game
        // that filled one pipe's buffer would block on writing and never end.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(120_000)) game.Kill(entireProcessTree: true);
        Assert.True(game.ExitCode == 0, $"the game's simulation failed ({game.ExitCode}): {await output}{await errors}");

        using var doc = JsonDocument.Parse(await File.ReadAllTextAsync(report));
        // The report gives the level as a number, while the funnel gives it as text, which is why
        // the test below compares with n.ToString().
        foreach (var level in doc.RootElement.GetProperty("levels").EnumerateArray())
            Stars[level.GetProperty("level").GetInt32()] = level.GetProperty("stars").GetInt32();
    }

    public async Task DisposeAsync()
    {
        await Collector.DisposeAsync();
        dir.Dispose();
    }
}

/// <summary>
/// xUnit builds one PlayedGame for the class and hands it to both tests, so the game is played
/// once. A test that uploaded more events here would change the counts the other one expects.
/// </summary>
public sealed class EndToEndTests(PlayedGame game) : IClassFixture<PlayedGame>
{
    [Fact]
    public async Task The_funnel_json_shows_levels_1_to_3_started_and_passed_with_their_stars()
    {
        var levels = await game.Collector.RowsAsync("funnel");

        Assert.Equal(PlayedGame.Levels, levels.GetArrayLength());
        for (int n = 1; n <= PlayedGame.Levels; n++)
        {
            // Rows come in level order, so level 1 is at index 0.
            var level = levels[n - 1];
            Assert.Equal(n.ToString(), level.GetProperty("level").GetString());
            Assert.Equal(1, level.GetProperty("players").GetInt32());
            Assert.Equal(1, level.GetProperty("starts").GetInt32());
            Assert.Equal(1, level.GetProperty("passes").GetInt32());
            Assert.Equal(0, level.GetProperty("failures").GetInt32());
            // Checked first because the number picks the member read next: a level the report
            // gives 2 stars must have its one pass counted under stars2.
            Assert.InRange(game.Stars[n], 1, 3);
            Assert.Equal(1, level.GetProperty($"stars{game.Stars[n]}").GetInt32());
        }
        // The game's launch events came along: one install, one session.
        var day = (await game.Collector.RowsAsync("daily"))[0];
        Assert.Equal(1, day.GetProperty("installs").GetInt32());
        Assert.Equal(1, day.GetProperty("sessions").GetInt32());
        Assert.Equal(1, day.GetProperty("players").GetInt32());
    }

    [Fact]
    public async Task The_dashboard_in_chromium_shows_the_funnel_with_those_numbers()
    {
        // Disposal runs from the inside out: the browser closes before the Playwright driver that
        // controls it.
        var (playwright, browser) = await Chromium.LaunchAsync();
        using (playwright)
        await using (browser)
        {
            var page = await browser.NewPageAsync();
            // A loaded machine (the other tests start collectors and a game meanwhile) can be slow to draw the page.
            page.SetDefaultTimeout(120_000);
            var blocked = new List<string>();
            // Attached before the first navigation, so the page's own request and those for its
            // scripts and styles are seen too.
            page.Request += (_, request) =>
            {
                if (!request.Url.StartsWith(game.Collector.App.Address.ToString(), StringComparison.Ordinal)) blocked.Add(request.Url);
            };
            await page.GotoAsync(new Uri(game.Collector.App.Address, "levels").ToString());

            for (int n = 1; n <= PlayedGame.Levels; n++)
            {
                // A locator is only a query. Reading its text waits until the row exists, so no
                // separate wait for the page to draw is needed.
                var row = page.Locator($"#funnel-table tr[data-key='{n}']");
                Assert.Equal("1", await row.Locator("td.starts").InnerTextAsync());
                Assert.Equal("1", await row.Locator("td.passes").InnerTextAsync());
                Assert.Equal("1", await row.Locator($"td.stars{game.Stars[n]}").InnerTextAsync());
                // The chart draws the same numbers, as visible bars.
                var bar = page.Locator($"#chart-outcomes rect[data-series='passes'][data-category='{n}']");
                Assert.Equal("1", await bar.GetAttributeAsync("data-value"));
                // An element that is not visible has no bounding box, and a bar drawn flat would
                // still carry the right data-value, so the height in pixels is checked as well.
                Assert.True((await bar.BoundingBoxAsync())!.Height > 10);
            }
            // The filter form narrows the page: a range of days before the game was played shows no level.
            await page.FillAsync("#filters input[name=from]", "2001-01-01");
            await page.FillAsync("#filters input[name=to]", "2001-01-31");
            await page.ClickAsync("#filters button[type=submit]");
            // Counting rows does not wait for anything. Without this wait the count could still
            // see the three rows of the page before the filter.
            await page.WaitForURLAsync("**/levels?*from=2001-01-01*");
            Assert.Equal(0, await page.Locator("#funnel-table tbody tr").CountAsync());
            Assert.Equal("2001-01-01", await page.InputValueAsync("#filters input[name=from]"));

            // Nothing is loaded from anywhere but the collector.
            Assert.Empty(blocked);
        }
    }
}

public sealed class UnreachableEndpointTests
{
    [Fact]
    public async Task Simulate_with_an_endpoint_that_cannot_be_reached_says_how_many_events_were_not_delivered_and_exits_non_zero()
    {
        using var dir = new TempDir();
        // A port nothing listens on: the collector of a moment ago, gone.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. The number must be read while the listener is
        // open, since it is not known before Start and not available after Stop.
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[Built.Game, "simulate", "--levels", "1", "--analytics-endpoint", $"http://127.0.0.1:{port}/eventv"]) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(120_000), "simulate did not end");

        Assert.NotEqual(0, game.ExitCode);
        // The count must begin with 1 to 9, so a message about 0 undelivered events does not
        // match.
        Assert.Matches(@"simulate: [1-9]\d* analytics event\(s\) were not delivered to http://127\.0\.0\.1:\d+/eventv", await errors);
        // The level itself was played and passed, so the non-zero exit code comes with a
        // successful simulation and not with a failed level.
        Assert.Contains("1 passed", await output);
    }
}
