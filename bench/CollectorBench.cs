/*
 * Measures a collector from outside over loopback HTTP and prints the figures beside their goals;
 * a missed goal doesn't change the exit code. Run parses the options in full, then runs the chosen
 * parts one after another. The ingest, wal and shared parts start collectors on empty temporary
 * directories and drive them through Ingest, which posts the JSON that BatchText writes. The pages
 * part writes PlayerWorld's events into the store without HTTP, closes it, starts a collector on
 * the same settings and times its pages, first with an HttpClient and then in Chromium. Each
 * collector is started with a RateLimit of 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brimble.Collector;
using Collector.Tests;

namespace Bench;

/// <summary>
/// `bench -- collector [ingest|wal|pages|shared] [options]`, each part alone or all in turn:
/// <list type="bullet">
/// <item>ingest: 8 and 64 clients (--clients 8,64) send 100-event uploads as fast as the collector answers, on SQLite and
/// on a PostgreSQL the benchmark starts or --postgres names (events per second, request times; goals 40,000/s on SQLite,
/// 60,000/s on PostgreSQL with 8 clients, p99 under 50 ms);</item>
/// <item>wal: 10,000 events/s for --seconds (600) on SQLite, the write-ahead log's largest size (goal under 64 MB);</item>
/// <item>pages: every dashboard page and table over --events (1,000,000) stored events (goal under 200 ms each);
/// with --keep DIR the SQLite database is filled in DIR and kept, for a look at the dashboard;</item>
/// <item>shared: three collectors on one PostgreSQL taking one stream of uploads.</item>
/// </list>
/// Clients and collectors share the machine (loopback HTTP, real commits to disk).
/// </summary>
public sealed class CollectorBench : ITimedBench
{
    /// <summary>
    /// Sets the size of an upload, what one accepted upload adds to the count, and how the paced
    /// rate is split into uploads, so the three stay in step.
    /// </summary>
    private const int EventsPerBatch = 100;
    /// <summary>
    /// Highest level a PlayerWorld player reaches; BatchText cycles through a range of its own, 1
    /// to 30.
    /// </summary>
    private const int Levels = 60;

    public string Name => "collector";
    public string Description => "collector: ingest (8/64 clients, SQLite and PostgreSQL), wal (10,000 events/s), pages (every page over 1M events), shared (3 collectors, one PostgreSQL)";

    /// <summary>
    /// Returns 2 at the first unknown option, before any part has started, and 0 once the parts
    /// have run. Parts run in the order given, and a name given twice runs twice. A part that fails
    /// throws out of here and the later ones don't run.
    /// </summary>
    public int Run(string[] args)
    {
        double seconds = 10, walSeconds = 600;
        int stored = 1_000_000;
        int[] clientCounts = [8, 64];
        bool postgres = true, sqlite = true;
        string? keep = null, postgresServer = null;
        var parts = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // One option sets both lengths; without it ingest and shared measure for 10 s and
                // wal for 600 s.
                case "--seconds": seconds = walSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--events": stored = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-postgres": postgres = false; break;
                case "--no-sqlite": sqlite = false; break;
                case "--postgres": postgresServer = args[++i]; break;
                case "--clients": clientCounts = [.. args[++i].Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))]; break;
                // Also turns PostgreSQL off for the whole run, so an ingest part named beside it
                // measures SQLite alone.
                case "--keep": keep = args[++i]; postgres = false; break;
                case "ingest" or "wal" or "pages" or "shared": parts.Add(args[i]); break;
                default: Console.Error.WriteLine($"collector bench: unknown option {args[i]}"); return 2;
            }
        }
        if (parts.Count == 0) parts.AddRange(["ingest", "pages", "shared", "wal"]);
        foreach (var part in parts)
        {
            // The parser lets just four names through, so the last arm can only be "shared".
            Task task = part switch
            {
                "ingest" => IngestAll(seconds, clientCounts, sqlite, postgres, postgresServer),
                "wal" => Wal(walSeconds),
                "pages" => keep is null ? PagesAll(stored, sqlite, postgres) : Pages("SQLite", new CollectorSettings { Port = 0, DataDirectory = Path.GetFullPath(keep), RateLimit = 0 }, stored),
                _ => Shared(seconds),
            };
            // Waits for each part to end before the next starts, so that parts don't compete for
            // the machine. GetResult rethrows a part's own exception rather than an
            // AggregateException.
            task.GetAwaiter().GetResult();
        }
        return 0;
    }

    /// <param name="postgresServer">A connection string to a database of one's own (an empty one per run), instead of a fresh server per run.</param>
    private static async Task IngestAll(double seconds, int[] clientCounts, bool withSqlite, bool withPostgres, string? postgresServer)
    {
        Console.WriteLine($"ingest: {EventsPerBatch}-event uploads, {seconds:0} s each after 2 s of warm-up (goals: 8 clients 40,000/s SQLite, 60,000/s PostgreSQL, p99 < 50 ms)");
        // Each client count gets a new directory and collector, so the 64-client run doesn't start
        // on the rows the 8-client run left.
        foreach (int clients in withSqlite ? clientCounts : [])
        {
            using var dir = new TempDir();
            await using var app = await CollectorApp.StartAsync(new CollectorSettings { Port = 0, DataDirectory = dir.Path, RateLimit = 0 });
            await Ingest($"SQLite {clients}", [app.Address], clients, seconds, 0);
        }
        if (!withPostgres) return;
        foreach (int clients in clientCounts)
        {
            // Null when a connection string was given: the using then does nothing, and the
            // server! below is evaluated only when this isn't null. Disposal runs in reverse
            // order, so the collector stops before its directory and its server go.
            using var server = postgresServer is null ? TemporaryPostgres.Start() : null;
            using var dir = new TempDir();
            await using var app = await CollectorApp.StartAsync(new CollectorSettings { Port = 0, DataDirectory = dir.Path, RateLimit = 0, PostgresConnection = postgresServer ?? server!.ConnectionString });
            await Ingest($"PostgreSQL {clients}", [app.Address], clients, seconds, 0);
        }
    }

    /// <summary>Clients posting round-robin to the addresses; <paramref name="perSecond"/> &gt; 0 paces them to that many events a second in all.</summary>
    private static async Task<long> Ingest(string label, IReadOnlyList<Uri> addresses, int clients, double seconds, double perSecond, Func<TimeSpan, Task>? sample = null)
    {
        // Each client fills only its own list, so the lists need no lock; they are merged after
        // all clients have ended. The acknowledged count is shared and goes through Interlocked.
        var times = new List<double>[clients];
        long acknowledged = 0;
        // An unpaced run drops its first 2 s from the figures; a paced run is measured from the
        // start.
        var warmUp = TimeSpan.FromSeconds(perSecond > 0 ? 0 : 2);
        var clock = Stopwatch.StartNew();
        var end = warmUp + TimeSpan.FromSeconds(seconds);
        // For wal, 10,000 events/s over 100 events an upload and 8 clients is 12.5 uploads per
        // client and second, one every 80 ms. Zero means unpaced.
        double uploadsPerClientSecond = perSecond / EventsPerBatch / clients;

        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            using var http = new HttpClient();
            var own = times[c] = new List<double>();
            for (int n = 0; clock.Elapsed < end; n++)
            {
                if (uploadsPerClientSecond > 0)
                {
                    // Due times count from the start of the run, not from the last upload: at 12.5
                    // a second, upload 25 is due at 2 s. A client that falls behind sends without
                    // waiting until it has caught up, so slow answers don't lower the intended
                    // rate.
                    var due = TimeSpan.FromSeconds(n / uploadsPerClientSecond);
                    if (due > clock.Elapsed) await Task.Delay(due - clock.Elapsed);
                }
                // Adding the client's number staggers the clients: with three addresses client 0
                // goes 0, 1, 2 and client 1 goes 1, 2, 0.
                var url = new Uri(addresses[(c + n) % addresses.Count], "eventv5");
                // Label, client and upload number make a session id that no other upload of the
                // run has, so its events can't be mistaken for repeats of another's.
                var body = new FormUrlEncodedContent([new("datas", BatchText($"{label}-{c}-{n}", n))]);
                // Read after the body is built, so the time covers the request and its whole
                // answer but not the writing of the JSON.
                var sent = clock.Elapsed;
                using var response = await http.PostAsync(url, body);
                var answered = clock.Elapsed;
                // One refused upload fails the benchmark. This client stops here, the others go on
                // to the end time, and then WhenAll rethrows.
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"upload refused: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                // Counts only uploads both sent after the warm-up and answered by the end, so the
                // sum fits the span of exactly `seconds` it is divided by.
                if (sent >= warmUp && answered <= end)
                {
                    own.Add((answered - sent).TotalMilliseconds);
                    Interlocked.Add(ref acknowledged, EventsPerBatch);
                }
            }
        })).ToList();
        // The sampler runs beside the clients and waits 100 ms after each sample, so the interval
        // is 100 ms plus the time the sample takes.
        if (sample is not null) tasks.Add(Task.Run(async () => { while (clock.Elapsed < end) { await sample(clock.Elapsed); await Task.Delay(100); } }));
        await Task.WhenAll(tasks);

        var all = times.SelectMany(t => t).OrderBy(t => t).ToList();
        Console.WriteLine($"{label,-16} {acknowledged / seconds,9:N0} events/s   p50 {Percentile(all, 0.50),6:0.0} ms   p99 {Percentile(all, 0.99),6:0.0} ms   max {all[^1],7:0.0} ms   ({all.Count:N0} uploads)   load average {PhysicsPlayBench.LoadAverage()}");
        return acknowledged;
    }

    /// <summary>
    /// Paces 8 clients and uses Ingest's sample callback to watch the log file. Only the sampling
    /// task touches `largest` and `next` while the load runs, and they are read again once it has
    /// ended.
    /// </summary>
    private static async Task Wal(double seconds)
    {
        using var dir = new TempDir();
        var settings = new CollectorSettings { Port = 0, DataDirectory = dir.Path, RateLimit = 0 };
        await using var app = await CollectorApp.StartAsync(settings);
        // SQLite keeps its write-ahead log beside the database, under the same name with "-wal"
        // added.
        var wal = settings.DatabasePath + "-wal";
        long largest = 0;
        var next = TimeSpan.FromSeconds(60);
        Console.WriteLine($"wal: 10,000 events/s for {seconds:0} s on SQLite, the log's size sampled every 100 ms (goal: under 64 MB)");
        await Ingest("SQLite paced", [app.Address], 8, seconds, 10_000, elapsed =>
        {
            // The log need not exist at each sample; a missing file counts as empty.
            long size = File.Exists(wal) ? new FileInfo(wal).Length : 0;
            largest = Math.Max(largest, size);
            if (elapsed >= next)
            {
                Console.WriteLine($"  {elapsed.TotalSeconds,5:0} s: log {size / 1048576.0,6:0.0} MB, largest {largest / 1048576.0,6:0.0} MB, database {new FileInfo(settings.DatabasePath).Length / 1048576.0,7:0.0} MB");
                // Steps on from the planned time rather than from now, so the lines stay on whole
                // minutes. A run shorter than 60 s prints none.
                next += TimeSpan.FromSeconds(60);
            }
            return Task.CompletedTask;
        });
        Console.WriteLine($"wal: largest log {largest / 1048576.0:0.0} MB (goal < 64 MB)");
    }

    /// <summary>
    /// The collectors have a data directory each and only the database in common. Both loads use
    /// the same collectors, so the 64-client run starts on a database that holds the 8-client run's
    /// events; the label in the session ids keeps the two apart.
    /// </summary>
    private static async Task Shared(double seconds)
    {
        using var server = TemporaryPostgres.Start();
        // ToList creates the directories once; a lazy sequence would make new ones each time it
        // was read, and the loop at the end would dispose the wrong ones.
        var dirs = Enumerable.Range(0, 3).Select(_ => new TempDir()).ToList();
        var apps = new List<CollectorApp>();
        foreach (var d in dirs) apps.Add(await CollectorApp.StartAsync(new CollectorSettings { Port = 0, DataDirectory = d.Path, RateLimit = 0, PostgresConnection = server.ConnectionString }));
        Console.WriteLine($"shared: three collectors on one PostgreSQL, clients round-robin, {seconds:0} s");
        await Ingest("3 collectors, 8", apps.Select(a => a.Address).ToList(), 8, seconds, 0);
        await Ingest("3 collectors, 64", apps.Select(a => a.Address).ToList(), 64, seconds, 0);
        // Collectors stop before their directories are deleted, and the server, held by the using
        // above, goes last.
        foreach (var a in apps) await a.DisposeAsync();
        foreach (var d in dirs) d.Dispose();
    }

    private static async Task PagesAll(int stored, bool withSqlite, bool withPostgres)
    {
        // The inner using ends with this statement, so the SQLite directory is gone before the
        // PostgreSQL part begins.
        if (withSqlite)
            using (var dir = new TempDir())
                await Pages("SQLite", new CollectorSettings { Port = 0, DataDirectory = dir.Path, RateLimit = 0 }, stored);
        if (!withPostgres) return;
        // Declared after the early return, so that no server is started when PostgreSQL is off.
        using var server = TemporaryPostgres.Start();
        using (var dir = new TempDir())
            await Pages("PostgreSQL", new CollectorSettings { Port = 0, DataDirectory = dir.Path, RateLimit = 0, PostgresConnection = server.ConnectionString }, stored);
    }

    /// <summary>Fills the store straight (the batch writer's own path) with players' events, then times every page and table through HTTP.</summary>
    private static async Task Pages(string label, CollectorSettings settings, int stored)
    {
        // A connection string selects PostgreSQL, otherwise the SQLite file is used. The block
        // closes the store before the collector below opens the same database.
        await using (var store = settings.PostgresConnection is { } c ? (IEventStore)new PostgresEventStore(c) : new SqliteEventStore(settings.DatabasePath))
        {
            await store.OpenAsync(CancellationToken.None);
            var fill = Stopwatch.StartNew();
            const int perCommit = 20_000;
            // The fixed seed gives the same run of players, sessions and levels each time.
            var world = new PlayerWorld(7);
            for (long done = 0; done < stored; done += perCommit)
            {
                var events = new List<IncomingEvent>(perCommit);
                // The second condition cuts the last commit short: 50,000 events go in as 20,000,
                // 20,000 and 10,000.
                for (int i = 0; i < perCommit && done + i < stored; i++) events.Add(world.Next());
                await store.WriteAsync([new Upload(events)], DateTimeOffset.UtcNow, CancellationToken.None);
                // Reports each 50th commit, which is once per 1,000,000 events.
                if ((done / perCommit) % 50 == 49) Console.WriteLine($"  {label}: {done + perCommit:N0} events in {fill.Elapsed.TotalSeconds:0} s");
            }
            Console.WriteLine($"{label}: filled {stored:N0} events ({world.Players:N0} players) in {fill.Elapsed.TotalSeconds:0.0} s");
        }
        await using var app = await CollectorApp.StartAsync(settings);
        // Raised above HttpClient's default of 100 s, so that a very slow page is reported with
        // its time instead of ending the run.
        using var http = new HttpClient { BaseAddress = app.Address, Timeout = TimeSpan.FromMinutes(5) };
        var paths = DashboardPage.Pages.Select(p => p.Path).Concat(DashboardEndpoints.Tables.Select(t => "/api/" + t.Id + ".csv")).ToList();
        Console.WriteLine($"{label} pages over {stored:N0} events (goal < 200 ms each): median of 5 after one warm-up");
        foreach (var path in paths)
        {
            var runs = new List<double>();
            long bytes = 0;
            // Six requests, the first left out as warm-up. Five times remain, so after sorting
            // index 2 is the median.
            for (int i = 0; i < 6; i++)
            {
                var t = Stopwatch.StartNew();
                var text = await http.GetStringAsync(path);
                if (i > 0) runs.Add(t.Elapsed.TotalMilliseconds);
                bytes = text.Length;
            }
            runs.Sort();
            Console.WriteLine($"  {path,-22} median {runs[2],7:0.0} ms   max {runs[^1],7:0.0} ms   ({bytes / 1024.0:0} KiB){(runs[2] < 200 ? "" : "   OVER GOAL")}");
        }
        await InBrowser(label, app.Address);
    }

    /// <summary>Each page loaded in Chromium until it is drawn (the load event), as a person opening it waits.</summary>
    private static async Task InBrowser(string label, Uri address)
    {
        // Stays null until both halves have started, then lets one await using close them
        // together.
        IPlaywrightAndBrowser? launched = null;
        try
        {
            var (playwright, browser) = await Chromium.LaunchAsync();
            launched = new IPlaywrightAndBrowser(playwright, browser);
        }
        catch (Exception e) when (e is InvalidOperationException or Microsoft.Playwright.PlaywrightException)
        {
            // A browser that can't be started skips only this measurement; the HTTP figures are
            // already printed and later parts still run.
            Console.WriteLine($"{label} in the browser: not measured ({e.Message.ReplaceLineEndings(" ")})");
            return;
        }
        await using (launched)
        {
            // One tab serves all loads, so the times are those of a browser already running, not
            // of one starting up.
            var page = await launched.Browser.NewPageAsync(new() { ViewportSize = new() { Width = 1000, Height = 1400 } });
            Console.WriteLine($"{label} pages in Chromium, navigation to the load event (goal < 200 ms each): median of 5 after one warm-up");
            foreach (var p in DashboardPage.Pages)
            {
                var runs = new List<double>();
                for (int i = 0; i < 6; i++)
                {
                    var t = Stopwatch.StartNew();
                    await page.GotoAsync(new Uri(address, p.Path).ToString(), new() { WaitUntil = Microsoft.Playwright.WaitUntilState.Load });
                    if (i > 0) runs.Add(t.Elapsed.TotalMilliseconds);
                }
                runs.Sort();
                Console.WriteLine($"  {p.Path,-22} median {runs[2],7:0.0} ms   max {runs[^1],7:0.0} ms{(runs[2] < 200 ? "" : "   OVER GOAL")}");
            }
        }
    }

    private sealed record IPlaywrightAndBrowser(Microsoft.Playwright.IPlaywright Playwright, Microsoft.Playwright.IBrowser Browser) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // The browser is closed first, because it is driven through the Playwright connection
            // that the next line ends.
            await Browser.DisposeAsync();
            Playwright.Dispose();
        }
    }

    /// <summary>Players over 30 days: each installs, plays sessions of a few levels (passes with stars, failures at stages), some log lines.</summary>
    private sealed class PlayerWorld(int seed)
    {
        private readonly Random random = new(seed);
        /// <summary>
        /// Counts events over all players and is written into each event's parameters, so no two
        /// events have the same parameters text or the same input to the dedup key.
        /// </summary>
        private long n;
        /// <summary>
        /// `left` is the number of events still to come in the current session; at 0 the next call
        /// opens a new one. Only the current player is held, so once a new player starts the
        /// earlier ones get no more events.
        /// </summary>
        private int player = -1, session, level, left;
        private string sid = "", udid = "", version = "1.0.0";
        private int day;
        private long time;
        public int Players => player + 1;

        /// <summary>
        /// Each call returns one event, either the opening of a session or the next step in it.
        /// With a new player in one of four openings, a player has 4 sessions on average of about
        /// 30 events each, so 1,000,000 events make roughly 8,200 players.
        /// </summary>
        public IncomingEvent Next()
        {
            if (left == 0)
            {
                if (player < 0 || random.Next(4) == 0)
                {
                    player++;
                    udid = "device-" + player.ToString(CultureInfo.InvariantCulture);
                    day = 20423 + random.Next(30);
                    level = 1;
                    session = 0;
                    version = random.Next(3) switch { 0 => "1.0.0", 1 => "1.1.0", _ => "1.2.0" };
                }
                else day += random.Next(4) switch { 0 => 1, 1 => 7, 2 => 0, _ => 3 };
                session++;
                sid = udid + "-s" + session.ToString(CultureInfo.InvariantCulture);
                // The day is a count of days since 1970 and the time is in milliseconds; the L
                // keeps the product from overflowing an int. A session starts within the first
                // 80,000,000 ms and lasts at most 49 steps of under 65 s, about 3,185,000 ms, so
                // it ends before the day's 86,400,000.
                time = day * 86_400_000L + random.NextInt64(80_000_000);
                // 10 to 49 further events; the opening one returned below isn't counted.
                left = 10 + random.Next(40);
                return Make(session == 1 && level == 1 ? "install" : "session_start", null, null, null);
            }
            left--;
            time += 5_000 + random.Next(60_000);
            // One roll picks the type by bands: 3% log lines, 37% level starts, 30% passes, 25%
            // failures, and 5% shared evenly by screens and ads.
            int roll = random.Next(100);
            if (roll < 3) return Make("log", null, null, $"Shot missed target {random.Next(40)}");
            if (roll < 40) return Make("level_start", level, null, null);
            if (roll < 70)
            {
                // Built before the level moves on, so the event names the level just passed. At
                // the cap a player goes on repeating level 60.
                var e = Make("level_success", level, ("Stars", 1 + random.Next(3)), null);
                level = Math.Min(Levels, level + 1);
                return e;
            }
            if (roll < 95) return Make("level_failed", level, ("Stage", 1 + random.Next(4)), null);
            return Make(random.Next(2) == 0 ? "screen" : "ad_displayed", null, null, null);
        }

        private IncomingEvent Make(string type, int? lvl, (string Name, int Value)? detail, string? message)
        {
            n++;
            var levelId = lvl?.ToString(CultureInfo.InvariantCulture);
            // The cast to uint keeps a negative hash from giving a negative remainder, so the
            // group is 1 or 2. A player keeps the group within a run, but .NET seeds string hashes
            // per process, so the split differs between runs in spite of the fixed seed.
            var group = (int)((uint)udid.GetHashCode() % 2) + 1;
            // Gives, for example, {"os_version":34,"ab_CurveVisibility":1,"n":5,"Stars":2}. The
            // message goes in unescaped, so it must hold no quotes or backslashes.
            var paramsText = $"{{\"os_version\":34,\"ab_CurveVisibility\":{group},\"n\":{n}{(detail is { } d ? $",\"{d.Name}\":{d.Value}" : "")}{(message is null ? "" : $",\"log_type\":\"Warning\",\"log_message\":\"{message}\"")}}}";
            return new IncomingEvent
            {
                Type = type,
                Time = time,
                Day = (int)(time / 86_400_000),
                Sid = sid,
                Udid = udid,
                AppId = "com.copperkite.skyvolley",
                Version = version,
                Os = "android",
                LevelId = levelId,
                LevelNumber = lvl,
                AbGroups = [new("CurveVisibility", group)],
                Details = detail is { } dd ? [new(dd.Name, dd.Value)] : [],
                LogType = message is null ? null : "Warning",
                LogMessage = message,
                Params = paramsText,
                DedupKey = BatchParser.DedupKey(sid, udid, paramsText),
            };
        }
    }

    /// <summary>One upload as the client writes it: the common members, three A/B groups, a level event.</summary>
    private static string BatchText(string sid, int n)
    {
        var text = new StringBuilder(EventsPerBatch * 260).Append('[');
        // Read once per upload; the events then follow at 1 ms steps.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (int i = 0; i < EventsPerBatch; i++)
        {
            if (i > 0) text.Append(',');
            int level = 1 + i % 30;
            // The session id also serves as the device id, so to the collector each upload comes
            // from a new device. The level runs from 1 to 30 and starts over, which puts the 100th
            // event at level 10.
            text.Append(CultureInfo.InvariantCulture,
                $"{{\"type\":\"level_start\",\"time\":{now + i},\"sid\":\"{sid}\",\"app_id\":\"com.copperkite.skyvolley\",\"version\":\"1.0.0\",\"os\":\"linux\",\"os_version\":6,\"udid\":\"{sid}\",\"ab_CurveVisibility\":1,\"ab_StartingTheme\":2,\"ab_CallToActionButtonColor\":1,\"level_id\":\"{level}\"}}");
        }
        return text.Append(']').ToString();
    }

    /// <summary>
    /// Nearest rank over a list that must already be sorted ascending: for 5 values and p = 0.5,
    /// the ceiling of 2.5 is 3, so index 2. Min keeps the index inside the list, and an empty list
    /// gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
