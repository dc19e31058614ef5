
/*
 * Follows the remote configuration through its three sources: the built-in record (120), the
 * cached config.json and the download from a local HTTP server. Launch starts a host with one
 * ConfigManager and collects the interval from every OnConfigLoaded call, so the list shows which
 * records came into force and in what order. RunUntilDownloaded then ticks the host until the
 * answer has been handled. The tests give each source a different number, which makes the source
 * of a value visible, and they look at the cache file to see whether an answer was kept.
 */
namespace SkyVolley.Tests.Game;

public class ConfigManagerTests
{
    /// <summary>
    /// Returns a running host that the caller must dispose, and the live list of intervals heard.
    /// The list keeps growing after the return, so a test can compare it before and after the
    /// download. A null url leaves the manager without an address.
    /// </summary>
    private static (HeadlessHost host, List<float> heard) Launch(TempDataDir dir, string? url)
    {
        var heard = new List<float>();
        var host = HeadlessHost.Start(dataDir: dir.Path, applicationName: LaunchSettings.ApplicationName, scene: () =>
        {
            // The object is created inactive so that the address and the listener are in place
            // before the manager wakes. Added to an active object, it could announce its first
            // record before anyone listens.
            var go = new GameObject("ConfigManager", null, active: false);
            var manager = go.AddComponent<ConfigManager>();
            manager.configUrl = url;
            manager.OnConfigLoaded += c => heard.Add(c.interstitialMinInterval);
            go.SetActive(true);
        });
        return (host, heard);
    }

    /// <summary>Until the request was answered and the answer handled (a few frames after it arrives).</summary>
    private static void RunUntilDownloaded(HeadlessHost host, LocalHttpServer server)
    {
        host.TickUntil(() => server.Requests > 0, 5, "the configuration request");
        // A counted request only means that the server was reached, so more ticks are needed for
        // the answer to come back and be applied.
        host.TickFor(0.3f);
    }

    [Fact]
    public void A_first_launch_hears_the_built_in_record_then_the_download_and_caches_it_for_the_next_launch()
    {
        using var dir = new TempDataDir();
        using var server = new LocalHttpServer("{\"interstitialMinInterval\": 60, \"other\": true}");
        var (host, heard) = Launch(dir, server.Address);
        using (host)
        {
            RunUntilDownloaded(host, server);
            // One call for the built-in record at launch and one for the download, in that order.
            Assert.Equal(new[] { 120f, 60f }, heard);
            Assert.Equal(60f, ConfigManager.instance.config.interstitialMinInterval);
            // The cache holds the answer's text as received, including the member "other" that the
            // test adds, and not a record written out again.
            Assert.Equal(server.Body, File.ReadAllText(dir.File("config.json")));
            // No temporary file may stay beside the finished cache.
            Assert.False(File.Exists(dir.File("config.json.tmp")));
        }

        server.Body = "{\"interstitialMinInterval\": 30}";
        // The second host uses the same folder, so it finds the 60 cached by the first while the
        // server already offers 30.
        var (next, heardNext) = Launch(dir, server.Address);
        using (next)
        {
            Assert.Equal(new[] { 60f }, heardNext); // the cache is in force before the download
            RunUntilDownloaded(next, server);
            Assert.Equal(new[] { 60f, 30f }, heardNext);
        }
    }

    /// <summary>
    /// An absent member gives the plain default of 0, not the built-in 120: an answer replaces the
    /// whole record and is not merged into it.
    /// </summary>
    [Theory]
    [InlineData("{}", 0f)]
    [InlineData("{\"interstitialMinInterval\": 12.5}", 12.5f)]
    public void A_response_without_the_member_gives_zero(string body, float expected)
    {
        using var dir = new TempDataDir();
        using var server = new LocalHttpServer(body);
        var (host, heard) = Launch(dir, server.Address);
        using (host)
        {
            RunUntilDownloaded(host, server);
            Assert.Equal(expected, ConfigManager.instance.config.interstitialMinInterval);
            // The answer counts as good even when it gives 0, so listeners hear it as a second
            // record.
            Assert.Equal(2, heard.Count);
        }
    }

    [Theory]
    [InlineData(500, "{\"interstitialMinInterval\": 60}")]
    [InlineData(200, "not json")]
    [InlineData(200, "[1, 2]")]
    [InlineData(200, "{\"interstitialMinInterval\": \"sixty\"}")]
    [InlineData(200, "{\"interstitialMinInterval\": 1e39}")]       // beyond the single range: not infinity
    [InlineData(200, "{\"interstitialMinInterval\": -1e39}")]
    [MemberData(nameof(OversizedAnswer))]
    public void A_failing_or_bad_response_leaves_the_record_and_the_cache(int status, string body)
    {
        using var dir = new TempDataDir();
        // With 45 in the cache, a wrong fallback would show as 120 and a wrongly accepted answer
        // as 60 or another number.
        File.WriteAllText(dir.File("config.json"), "{\"interstitialMinInterval\": 45}");
        using var server = new LocalHttpServer(body, status);
        var (host, heard) = Launch(dir, server.Address);
        using (host)
        {
            var logged = new List<string>();
            // Attached after the launch, so the single message expected below is about the
            // download and not about reading the cache.
            host.Context.Log.MessageReceived += (message, _, _) => logged.Add(message);
            RunUntilDownloaded(host, server);
            Assert.Equal(new[] { 45f }, heard);
            Assert.Equal(45f, ConfigManager.instance.config.interstitialMinInterval);
            Assert.Equal("{\"interstitialMinInterval\": 45}", File.ReadAllText(dir.File("config.json")));
            // What went wrong is one line (it also becomes the text of an analytics "log" event), never a stack trace.
            var said = Assert.Single(logged);
            Assert.DoesNotContain('\n', said);
            Assert.DoesNotContain("   at ", said);
            Assert.InRange(said.Length, 1, 600);
        }
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("FIFO")]
    public void A_cache_that_cannot_be_read_is_not_replaced_by_the_download(string what)
    {
        using var dir = new TempDataDir();
        var cache = dir.File("config.json");
        // Both kinds occupy the cache's name without being a regular file that could be read as
        // text.
        if (what == "directory") Directory.CreateDirectory(cache);
        else NonRegularFiles.MakeFifo(cache);
        using var server = new LocalHttpServer("{\"interstitialMinInterval\": 60}");
        var (host, heard) = Launch(dir, server.Address);
        using (host)
        {
            RunUntilDownloaded(host, server);
            // The unreadable cache falls back to 120, and the download still takes effect for this
            // run.
            Assert.Equal(new[] { 120f, 60f }, heard);
            // What stood at the path must still be there with its own kind, not replaced by a
            // regular file.
            Assert.Equal(what == "directory" ? FileKind.Directory : FileKind.Special, FileKinds.Of(cache));
        }
    }

    /// <summary>A well-formed answer one character over the size a configuration may be.</summary>
    public static TheoryData<int, string> OversizedAnswer()
    {
        const string head = "{\"interstitialMinInterval\": 60, \"pad\": \"";
        // The two subtracted characters are the closing quote and brace. The head has 40
        // characters, so the padding is MaxConfigBytes - 41 and the total is 40 + MaxConfigBytes -
        // 41 + 2 = MaxConfigBytes + 1. Everything is ASCII, so characters and bytes agree.
        return new() { { 200, head + new string('x', (int)ConfigManager.MaxConfigBytes + 1 - head.Length - 2) + "\"}" } };
    }

    [Theory]
    [InlineData("{\"interstitialMinInterval\": 1e39}")]
    [InlineData("{\"interstitialMinInterval\": 30, \"pad\": \"LARGE\"}")]
    public void A_cache_with_a_non_finite_number_or_of_an_oversized_answer_gives_the_built_in_record(string cache)
    {
        using var dir = new TempDataDir();
        // The padding alone is as long as the limit, so the text around it takes the file over.
        // The 1e39 case has no LARGE and is written unchanged; it fails because a float ends near
        // 3.4e38.
        File.WriteAllText(dir.File("config.json"), cache.Replace("LARGE", new string('x', (int)ConfigManager.MaxConfigBytes)));
        // Without an address no download can hide which record the cache gave.
        var (host, heard) = Launch(dir, null);
        using (host)
        {
            host.RunSeconds(0.2f);
            Assert.Equal(new[] { 120f }, heard);
        }
    }

    [Fact]
    public void An_unreachable_address_keeps_the_built_in_record_and_writes_no_cache()
    {
        using var dir = new TempDataDir();
        string address;
        // Starting and disposing a server yields a well-formed local address at which that server
        // no longer answers.
        using (var closed = new LocalHttpServer()) address = closed.Address;
        var (host, heard) = Launch(dir, address);
        using (host)
        {
            host.TickFor(0.5f);
            Assert.Equal(new[] { 120f }, heard);
            Assert.False(File.Exists(dir.File("config.json")));
        }
    }

    [Fact]
    public void A_damaged_cache_falls_back_to_the_built_in_record_and_still_downloads()
    {
        using var dir = new TempDataDir();
        // The text breaks off inside a member name, as after an interrupted write.
        File.WriteAllText(dir.File("config.json"), "{\"interstitialMin");
        using var server = new LocalHttpServer("{\"interstitialMinInterval\": 60}");
        var (host, heard) = Launch(dir, server.Address);
        using (host)
        {
            RunUntilDownloaded(host, server);
            Assert.Equal(new[] { 120f, 60f }, heard);
            // A damaged regular file is replaced by the good answer, unlike a directory or FIFO at
            // the same path.
            Assert.Equal(server.Body, File.ReadAllText(dir.File("config.json")));
        }
    }

    [Fact]
    public void No_address_means_no_download()
    {
        using var dir = new TempDataDir();
        var (host, heard) = Launch(dir, null);
        using (host)
        {
            host.RunSeconds(0.5f);
            Assert.Equal(new[] { 120f }, heard);
        }
    }

    [Fact]
    public void A_reload_makes_no_second_manager_and_no_second_download()
    {
        using var dir = new TempDataDir();
        using var server = new LocalHttpServer("{\"interstitialMinInterval\": 60}");
        var (host, _) = Launch(dir, server.Address);
        using (host)
        {
            RunUntilDownloaded(host, server);
            var first = ConfigManager.instance;
            // The reload runs the scene function again, which builds another ConfigManager with
            // the same address.
            SceneManager.LoadScene(0);
            host.RunSeconds(1f);
            Assert.Same(first, ConfigManager.instance);
            Assert.Single(SceneQuery.FindAll<ConfigManager>());
            // The second that has passed gives a surviving duplicate time to send its own request,
            // which would make the count 2.
            Assert.Equal(1, server.Requests);
        }
    }
}
