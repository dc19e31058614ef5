using Brimble.Analytics;

// A tool with no frame loop: it records what it did, lets the client run on its own timer, and
// flushes before it exits. Usage: console-tool ENDPOINT DATA_FOLDER [DEVICE_ID]
// (the ingestion key comes from BRIMBLE_INGESTION_KEY).
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: console-tool ENDPOINT DATA_FOLDER [DEVICE_ID]");
    return 64;
}

using var client = new AnalyticsClient(new Settings
{
    ApiEndpoint = args[0],
    IngestionKey = Environment.GetEnvironmentVariable("BRIMBLE_INGESTION_KEY"),
    DataFolder = args[1],
    BundleIdentifier = "com.example.consoletool",
    BundleVersion = "1.0.0",
    DeviceIdentifier = args.Length > 2 ? args[2] : null,
    ABTests = [new ABTest(1f, "OutputStyle", 2)],
});
client.StartTimer();

client.SetUserProperty("plan", "free");
var started = DateTime.UtcNow;
int files = Directory.EnumerateFileSystemEntries(args[1]).Count();
client.LogEvent("tool_run", new Dictionary<string, object>
{
    ["files_seen"] = files,
    ["output_style"] = client.GetGroupForABTest("OutputStyle"),
    ["seconds"] = (DateTime.UtcNow - started).TotalSeconds,
});

var result = await client.Flush();
Console.WriteLine("flush: " + result);
return result.Succeeded ? 0 : 1;
