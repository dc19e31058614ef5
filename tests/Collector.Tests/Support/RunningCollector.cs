using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Collector.Tests;

/// <summary>A collector on a free loopback port with its SQLite file (or the given PostgreSQL) in a private folder.</summary>
public sealed class RunningCollector : IAsyncDisposable
{
    private readonly TempDir dir = new();

    public CollectorApp App { get; private set; } = null!;
    public CollectorSettings Settings { get; private set; } = null!;
    public HttpClient Http { get; } = new();
    public string DataDirectory => dir.Path;

    public static async Task<RunningCollector> StartAsync(Func<CollectorSettings, CollectorSettings>? adjust = null, Action<string>? log = null)
    {
        var running = new RunningCollector();
        var settings = new CollectorSettings { Port = 0, DataDirectory = running.dir.Path, RateLimit = 0 };
        running.Settings = adjust?.Invoke(settings) ?? settings;
        running.App = await CollectorApp.StartAsync(running.Settings, log);
        running.Http.BaseAddress = running.App.Address;
        return running;
    }

    /// <summary>POSTs the text as the form field "datas", as the analytics client does.</summary>
    public Task<HttpResponseMessage> PostAsync(string datas, string? key = null) =>
        SendAsync(new FormUrlEncodedContent([new("datas", datas)]), key);

    public Task<HttpResponseMessage> SendAsync(HttpContent content, string? key = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "eventv5") { Content = content };
        // Without a key no header is sent at all, which is how tests try an upload with no
        // credentials.
        if (key is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        return Http.SendAsync(request);
    }

    public async Task<JsonElement> JsonAsync(string path)
    {
        // Throws on an error status, so a refused query fails the test here.
        var text = await Http.GetStringAsync(path);
        using var doc = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return; the element itself would
        // not.
        return doc.RootElement.Clone();
    }

    /// <summary>Every page of the dashboard and every table as JSON and CSV.</summary>
    public static IEnumerable<string> DashboardAddresses =>
        DashboardPage.Pages.Select(p => p.Path).Concat(DashboardEndpoints.Tables.SelectMany(t => (string[])["/api/" + t.Id, "/api/" + t.Id + ".csv"])).Append("/api/filters");

    /// <summary>The addresses of the dashboard that did not answer 200 with a body the browser can read, with their status.</summary>
    public async Task<List<string>> BrokenPagesAsync(string query = "")
    {
        var broken = new List<string>();
        foreach (var path in DashboardAddresses)
        {
            using var response = await Http.GetAsync(path + query);
            var text = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != System.Net.HttpStatusCode.OK || text.Length == 0) broken.Add($"{path}: {(int)response.StatusCode} {text}");
            else if (path.StartsWith("/api/", StringComparison.Ordinal) && !path.EndsWith(".csv", StringComparison.Ordinal)) JsonDocument.Parse(text).Dispose();
        }
        return broken;
    }

    /// <summary>The rows of a table of the dashboard, from its JSON.</summary>
    public async Task<JsonElement> RowsAsync(string table, string query = "") => (await JsonAsync("api/" + table + query)).GetProperty("rows");

    /// <summary>The rows of the SQLite file, read behind the collector's back.</summary>
    public long StoredEvents(string where = "1 = 1")
    {
        using var connection = new SqliteConnection($"Data Source={Settings.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events WHERE " + where;
        return (long)command.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (App is not null) await App.DisposeAsync();
        // Last, because the running collector keeps its database in this folder.
        dir.Dispose();
    }
}
