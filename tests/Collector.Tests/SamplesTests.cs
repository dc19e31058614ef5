/*
 * Packs the analytics library, builds two sample programs against that package and runs them
 * against a collector. The steps depend on each other: the package must be in the feed before a
 * sample can be restored, and the collector must be listening before a sample runs. Each program
 * sends under a device id of its own, by which TypesOf later finds its events in the collector's
 * database. Runs of the external tools go through SampleBuild, and their output becomes the
 * message when a check fails.
 */
using System.IO.Compression;
using Microsoft.Data.Sqlite;

namespace Collector.Tests;

/// <summary>
/// The analytics package as a studio gets it: packed, restored from a local folder feed by two
/// programs that are not ours (a tool with no frame loop, also as a NativeAOT binary, and a bare
/// Raylib-cs loop), whose events must land in a real collector.
/// </summary>
public sealed class SamplesTests
{
    /// <summary>
    /// Used on both sides: the collector is started with it, and the samples get it through their
    /// environment.
    /// </summary>
    private const string Key = "sample-key";

    [Fact]
    public async Task The_packed_package_builds_both_samples_and_their_events_reach_the_collector_also_from_the_NativeAOT_tool()
    {
        // One version links the packed file, its name and the sample builds. NuGet keeps restored
        // packages by id and version, so with a version used before a sample could be built
        // against an older copy.
        var version = SampleBuild.FreshVersion();
        using var work = new TempDir();
        try
        {
            SampleBuild.Dotnet("pack", "src/analytics", "-c", "Release", "-o", SampleBuild.Feed, "-p:Version=" + version, "--disable-build-servers");
            var package = Path.Combine(SampleBuild.Feed, $"brimbleanalytics.{version}.nupkg");
            using (var zip = ZipFile.OpenRead(package))
            {
                // Looks into the package before anything is built on it, so a missing assembly,
                // documentation file or licence is reported as such and not as a failed restore.
                var names = zip.Entries.Select(e => e.FullName).ToList();
                Assert.Contains("lib/net10.0/brimbleanalytics.dll", names);
                Assert.Contains("lib/net10.0/brimbleanalytics.xml", names);
                Assert.Contains("README.md", names);
                Assert.Contains("LICENSE.txt", names);
                Assert.DoesNotContain(names, n => n.Contains("Engine", StringComparison.Ordinal));
            }

            await using var collector = await RunningCollector.StartAsync(s => s with { IngestionKey = Key });
            var endpoint = new Uri(collector.App.Address, "eventv").ToString();
            var withKey = new Dictionary<string, string> { ["BRIMBLE_INGESTION_KEY"] = Key };
            // Given to every sample build and to the publish, so all of them ask for the package
            // just packed.
            var versionProperty = "-p:BrimbleAnalyticsVersion=" + version;

            // The tool, on the runtime.
            SampleBuild.Dotnet("build", "samples/ConsoleTool", "-c", "Release", versionProperty, "--disable-build-servers");
            var toolDll = Path.Combine(SampleBuild.Root, "samples", "ConsoleTool", "bin", "Release", "net10.0", "console-tool.dll");
            // The last argument is the device id the events are stored under, and the folder is
            // separate for each program. If two programs shared a folder, state left by one could
            // change what the next one sends, for example whether it reports an install.
            var (toolExit, toolOutput) = SampleBuild.Run("dotnet", [toolDll, endpoint, Folder(work, "tool"), "sample-tool"], environment: withKey, timeoutSeconds: 60);
            Assert.True(toolExit == 0, toolOutput);

            // The same tool as a native binary: no trimming or AOT warning, and it runs.
            var native = Path.Combine(work.Path, "native");
            // With TrimmerSingleWarn off, trimming warnings are listed one by one and not summed
            // up per assembly, so the failure message names the exact places.
            var publish = SampleBuild.Dotnet("publish", "samples/ConsoleTool", "-c", "Release", "-r", SampleBuild.RuntimeIdentifier, "-p:PublishAot=true",
                "-p:TrimmerSingleWarn=false", versionProperty, "-o", native, "--disable-build-servers");
            // Searches the whole publish output without regard to case, so any line with the word
            // fails the test, wherever in the build it comes from.
            Assert.DoesNotContain("warning", publish, StringComparison.OrdinalIgnoreCase);
            // The binary is started directly and not through dotnet, with an id different from the
            // first tool run, so its events cannot be mistaken for those.
            var (nativeExit, nativeOutput) = SampleBuild.Run(Path.Combine(native, "console-tool"), [endpoint, Folder(work, "native-tool"), "sample-native"], environment: withKey, timeoutSeconds: 60);
            Assert.True(nativeExit == 0, nativeOutput);

            // The bare Raylib loop, in a window (a virtual screen when there is no display).
            SampleBuild.Dotnet("build", "samples/RaylibLoop", "-c", "Release", versionProperty, "--disable-build-servers");
            var loopDll = Path.Combine(SampleBuild.Root, "samples", "RaylibLoop", "bin", "Release", "net10.0", "raylib-loop.dll");
            string[] loop = ["dotnet", loopDll, endpoint, Folder(work, "loop"), "180", "sample-loop"];
            // With a display, the first element is the program and the rest are its arguments.
            // Without one, xvfb-run becomes the program and the whole array, dotnet included,
            // follows its own options. An empty DISPLAY counts as none.
            var (loopExit, loopOutput) = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }
                ? SampleBuild.Run(loop[0], loop[1..], environment: withKey, timeoutSeconds: 120)
                : SampleBuild.Run("xvfb-run", ["-a", "-s", "-screen 0 640x480x24", .. loop], environment: withKey, timeoutSeconds: 120);
            Assert.True(loopExit == 0, loopOutput);

            // The exact list in order: an event too many, one missing or one sent twice fails
            // here.
            Assert.Equal(["install", "session_start", "tool_run"], TypesOf(collector, "sample-tool"));
            Assert.Equal(["install", "session_start", "tool_run"], TypesOf(collector, "sample-native"));
            var loopTypes = TypesOf(collector, "sample-loop");
            // How many bounces arrive is left open. Only the first three events, the last one and
            // the presence of at least one bounce are fixed.
            Assert.Equal(["install", "session_start", "level_start"], loopTypes.Take(3));
            Assert.Equal("level_success", loopTypes[^1]);
            Assert.Contains("bounce", loopTypes);
        }
        finally
        {
            // In finally, so it also runs when a build or a check fails and this run's version is
            // dropped either way.
            SampleBuild.Forget(version);
        }
    }

    /// <summary>
    /// Returns the absolute path, which the programs can use whatever their working directory is.
    /// </summary>
    private static string Folder(TempDir work, string name) => Directory.CreateDirectory(Path.Combine(work.Path, name)).FullName;

    /// <summary>
    /// Gives the event types of one device in the order they happened. Events with the same time
    /// are put in order by id, as the lists compared above need a fixed order. The read-only
    /// connection is separate from the collector, which is still running, and without pooling it
    /// closes the file when disposed.
    /// </summary>
    private static List<string> TypesOf(RunningCollector collector, string udid)
    {
        using var connection = new SqliteConnection($"Data Source={collector.Settings.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT type FROM events WHERE udid = $udid ORDER BY time, id";
        command.Parameters.AddWithValue("$udid", udid);
        using var reader = command.ExecuteReader();
        var types = new List<string>();
        while (reader.Read()) types.Add(reader.GetString(0));
        return types;
    }
}
