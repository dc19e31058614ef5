using Brimble.Analytics;
using Raylib_cs;

// A bare Raylib-cs game loop with the client driven once a frame, as a game of another engine
// would: a ball bounces, each bounce is an event, the window's close (or the frame count given)
// ends the game, and the waiting events are flushed before it exits.
// Usage: raylib-loop ENDPOINT DATA_FOLDER [FRAMES] [DEVICE_ID]
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: raylib-loop ENDPOINT DATA_FOLDER [FRAMES] [DEVICE_ID]");
    return 64;
}
int frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;

using var analytics = new AnalyticsClient(new Settings
{
    ApiEndpoint = args[0],
    IngestionKey = Environment.GetEnvironmentVariable("BRIMBLE_INGESTION_KEY"),
    DataFolder = args[1],
    BundleIdentifier = "com.example.raylibloop",
    BundleVersion = "1.0.0",
    DeviceIdentifier = args.Length > 3 ? args[3] : null,
});

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(480, 320, "brimbleanalytics in a bare Raylib loop");
Raylib.SetTargetFPS(60);
analytics.LogLevelStarted("1");

float x = 40, y = 40, vx = 240, vy = 180;
int bounces = 0;
for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    float dt = Raylib.GetFrameTime();
    x += vx * dt;
    y += vy * dt;
    if (x < 20 || x > 460) { vx = -vx; x = Math.Clamp(x, 20, 460); bounces++; analytics.LogEvent("bounce", new Dictionary<string, object> { ["wall"] = "side" }); }
    if (y < 20 || y > 300) { vy = -vy; y = Math.Clamp(y, 20, 300); bounces++; analytics.LogEvent("bounce", new Dictionary<string, object> { ["wall"] = "floor" }); }

    analytics.Update(dt); // the client's per-frame work: timers, uploads, the save tick

    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(24, 28, 36, 255));
    Raylib.DrawCircle((int)x, (int)y, 20, new Color(240, 180, 60, 255));
    Raylib.DrawText($"bounces: {bounces}", 12, 12, 20, Color.RayWhite);
    Raylib.EndDrawing();
}

analytics.LogLevelSucceeded("1", new Dictionary<string, object> { ["bounces"] = bounces });
Raylib.CloseWindow();
var result = await analytics.Flush();
Console.WriteLine("flush: " + result);
return result.Succeeded ? 0 : 1;
