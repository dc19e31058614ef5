/*
 * Measures what the engine adds to the cost of a frame by timing two loops over the same shapes.
 * Measure builds one set of placements, runs them through RunEngine and then RunBare, and prints
 * both timings and their ratio. Each loop opens its own window and closes it before returning, so
 * the two never compete for the display or for Raylib's global state. Camera position, light
 * direction and background are set in both paths and must be changed together for the comparison
 * to hold. Summarise reduces the samples of both loops in the same way.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Desktop;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// The window's frame time: 300 lit meshes, 4 lines, 20 3D texts and a full canvas at 540 x 960,
/// against a bare Raylib loop drawing the same 300 meshes with the same shader in the same run.
/// Runs on DISPLAY, or on a private Xvfb when there is none.
///   dotnet run -c Release --project bench -- render [frames]
/// </summary>
public sealed class RenderBench : ITimedBench
{
    /// <summary>
    /// Warmup frames run in both loops before timing starts, so first-use costs such as JIT
    /// compilation stay mostly out of the samples.
    /// </summary>
    private const int Meshes = 300, Lines = 4, Texts = 20, Width = 540, Height = 960, Warmup = 120;

    public string Name => "render";
    public string Description => "desktop frame time (300 meshes, lines, texts, canvas) vs a bare Raylib loop, bytes per frame";

    /// <summary>
    /// Returns 0 on success and 1 for the two exception types caught here. Others, such as the
    /// FormatException from a frame count that is not a number, reach the caller.
    /// </summary>
    public int Run(string[] args)
    {
        // Caught here so that the display started below is always stopped again.
        try { return Measure(args); }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Console.Error.WriteLine("render bench: " + e.Message);
            return 1;
        }
    }

    private static int Measure(string[] args)
    {
        // The benchmark's name has already been removed from args, so the first entry is the frame
        // count.
        int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
        // Acquired before either window opens and held until the method ends, since both loops
        // draw on it.
        using var display = VirtualDisplay.AcquireForThisProcess();
        var placements = BuildPlacements();

        var engine = RunEngine(frames, placements);
        var bare = RunBare(frames, placements);

        Console.WriteLine($"render bench at {Width}x{Height} on display {display.Name}{(display.Started ? " (Xvfb started here)" : "")}, {frames} frames after {Warmup} warm-up:");
        Console.WriteLine($"  engine  median {engine.Median:F3} ms  p99 {engine.P99:F3} ms  ({Meshes} meshes, {Lines} lines, {Texts} 3D texts, canvas)");
        Console.WriteLine($"  bare    median {bare.Median:F3} ms  p99 {bare.P99:F3} ms  ({Meshes} meshes, same shader)");
        // Above 1 means the engine is slower: 1.5 ms against 1.2 ms prints 1.250. The engine's
        // share includes the lines, texts and canvas, which the bare loop does not draw.
        Console.WriteLine($"  ratio   median {engine.Median / bare.Median:F3}  p99 {engine.P99 / bare.P99:F3}");
        Console.WriteLine($"  engine allocated {engine.BytesPerFrame:F1} bytes/frame, gen0 collections {engine.Collections}");
        return 0;
    }

    /// <summary>
    /// Median and P99 are in milliseconds. The bare loop does not measure the last two values and
    /// reports them as 0.
    /// </summary>
    internal readonly record struct Timing(double Median, double P99, double BytesPerFrame, int Collections);

    /// <summary>A mesh drawn by the bare loop: where (a full world matrix) and in which colour.</summary>
    internal readonly record struct BareMesh(Engine.Rendering.Mesh Mesh, Matrix4x4 World, Engine.Rendering.Color Color);

    /// <summary>
    /// Keeps position and rotation apart because the engine's transform takes them that way; the
    /// bare loop combines them into a matrix.
    /// </summary>
    private readonly record struct Placement(Engine.Rendering.Mesh Mesh, Vector3 Position, Quaternion Rotation, Engine.Rendering.Color Color);

    private static Placement[] BuildPlacements()
    {
        // Five meshes are shared by all placements, 60 uses each, so neither loop works with 300
        // separate meshes.
        var shapes = new[]
        {
            Engine.Rendering.Mesh.CreateBox(0.6f), Engine.Rendering.Mesh.CreateSphere(0.35f), Engine.Rendering.Mesh.CreateCapsule(0.2f, 0.8f),
            Engine.Rendering.Mesh.CreateCylinder(0.3f, 0.7f), Engine.Rendering.Mesh.CreateCone(0.35f, 0.7f),
        };
        // The fixed seed makes each run draw the same scene. Every shape takes six numbers in
        // order (depth, two angles, three colour channels), so adding or moving a draw changes all
        // the shapes after it.
        var random = new Random(3);
        var result = new Placement[Meshes];
        for (int i = 0; i < Meshes; i++)
        {
            // A block of 15 x 20 shapes in front of the camera, turned at random.
            var position = new Vector3(-5.6f + (i % 15) * 0.8f, -7f + (i / 15) * 0.75f, -4f - (float)random.NextDouble() * 4f);
            var rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, (float)random.NextDouble() * 6f, 0);
            var color = new Engine.Rendering.Color(0.3f + 0.7f * (float)random.NextDouble(), 0.3f + 0.7f * (float)random.NextDouble(), 0.3f + 0.7f * (float)random.NextDouble());
            result[i] = new Placement(shapes[i % shapes.Length], position, rotation, color);
        }
        return result;
    }

    /// <summary>
    /// The engine scene copies only the position and target from here; the bare loop uses the whole
    /// camera, field of view included.
    /// </summary>
    private static Camera3D BenchCamera() => new(new Vector3(0, 0, 8), new Vector3(0, 0, 0), Vector3.UnitY, 60f, CameraProjection.Perspective);

    private static Timing RunEngine(int frames, Placement[] placements)
    {
        // The process id in the directory name keeps benchmarks running at the same time from
        // sharing data.
        var settings = new EngineSettings
        {
            ApplicationName = "render-bench",
            DataDirectory = Path.Combine(Path.GetTempPath(), "render-bench-" + Environment.ProcessId),
            RandomSeed = 1,
        };
        // VSync and the frame cap are off so that the samples show work and not waiting. The fixed
        // delta advances the scene by the same step however fast frames are drawn.
        var options = new DesktopOptions
        {
            Title = "render bench (engine)", Width = Width, Height = Height, VSync = false, TargetFps = 0,
            Resizable = false, FixedFrameDelta = 1f / 60f, PauseWhenInactive = false, OpenAudio = false,
        };
        using var app = DesktopApp.Open(settings, () => BuildScene(placements), options);
        for (int i = 0; i < Warmup; i++) app.Step();
        // Allocated before the byte counter is read, so the sample array is not charged to the
        // engine.
        var times = new double[frames];
        int gcBefore = GC.CollectionCount(0);
        // Counts this thread's allocations only, whereas the collection count covers the whole
        // process.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            app.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // The cast keeps fractions: 100 bytes over 600 frames prints as 0.2, where integer
        // division would give 0.
        return Summarise(times, (double)bytes / frames, GC.CollectionCount(0) - gcBefore);
    }

    private static void BuildScene(Placement[] placements)
    {
        var camGo = new GameObject("Main Camera");
        var cam = BenchCamera();
        camGo.transform.position = cam.Position;
        camGo.transform.LookAt(cam.Target);
        camGo.AddComponent<Engine.Rendering.Camera>().backgroundColor = new Engine.Rendering.Color(0.5f, 0.7f, 0.9f);
        var sun = new GameObject("Sun");
        // Must match the light vector in RunBare, which normalises the same numbers.
        sun.transform.forward = new Vector3(-0.4f, -1f, -0.6f);
        sun.AddComponent<DirectionalLight>();

        for (int i = 0; i < placements.Length; i++)
        {
            var p = placements[i];
            var go = new GameObject("Shape " + i);
            go.transform.SetPositionAndRotation(p.Position, p.Rotation);
            // Each shape gets its own material for its colour, while the mesh stays shared.
            go.AddComponent<MeshRenderer>().Set(p.Mesh, new Engine.Rendering.Material(p.Color));
        }
        for (int l = 0; l < Lines; l++)
        {
            var line = new GameObject("Line " + l).AddComponent<LineRenderer>();
            line.positionCount = 48;
            // Dividing by 6f keeps the points evenly spaced from x = -4 to about 3.83; each line
            // is a sine wave 0.8 above the previous one.
            for (int i = 0; i < 48; i++) line.SetPosition(i, new Vector3(-4 + i / 6f, 2 + l * 0.8f + MathF.Sin(i * 0.3f) * 0.4f, -2));
            line.SetColors(Engine.Rendering.Color.red, Engine.Rendering.Color.white);
        }
        for (int t = 0; t < Texts; t++)
        {
            var go = new GameObject("Text " + t);
            // The remainder gives the column and the division the row: text 7 stands in column 2,
            // row 1, at x = 0, y = 5.1.
            go.transform.position = new Vector3(-4 + (t % 5) * 2f, 4.5f + (t / 5) * 0.6f, -1);
            var text = go.AddComponent<Text3D>();
            text.text = t % 2 == 0 ? "Headshot!" : "Hit!";
            text.fontSize = 0.4f;
            text.color = Engine.Rendering.Color.yellow;
        }

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Each panel adds eight objects: the group, four circles, a caption, a button and its
        // label. The group's alpha is below 1, as is the background's, so the canvas includes
        // blended drawing.
        for (int panel = 0; panel < 3; panel++)
        {
            var group = new GameObject("Panel " + panel, canvas.transform);
            group.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.2f + panel * 0.3f), Vector2.Zero, new Vector2(480, 220));
            group.AddComponent<CanvasGroup>().alpha = 0.9f;
            var bg = group.AddComponent<Engine.UI.Image>();
            bg.shape = ImageShape.RoundedRectangle;
            bg.color = new Engine.Rendering.Color(0.1f, 0.1f, 0.2f, 0.8f);
            for (int i = 0; i < 4; i++)
            {
                var item = new GameObject("Slot " + i, group.transform);
                item.AddComponent<RectTransform>().Place(new Vector2(0.2f + i * 0.2f, 0.7f), Vector2.Zero, new Vector2(60, 60));
                var dot = item.AddComponent<Engine.UI.Image>();
                dot.shape = ImageShape.Circle;
                dot.color = Engine.Rendering.Color.yellow;
            }
            var caption = new GameObject("Caption", group.transform);
            caption.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(400, 50));
            caption.AddComponent<Text>().text = "Level " + (panel + 1) + " passed";
            var button = new GameObject("Button " + panel, group.transform);
            button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(260, 60));
            button.AddComponent<Engine.UI.Image>().color = new Engine.Rendering.Color(0.2f, 0.7f, 0.3f);
            button.AddComponent<Button>();
            var label = new GameObject("Label", button.transform);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Text>().text = "TAP TO CONTINUE";
        }
    }

    private static Timing RunBare(int frames, Placement[] placements)
    {
        // Rotation comes first in the product because System.Numerics multiplies row vectors from
        // the left. The other order would swing each shape around the world origin instead of
        // turning it in place.
        var meshes = new BareMesh[placements.Length];
        for (int i = 0; i < placements.Length; i++)
            meshes[i] = new BareMesh(placements[i].Mesh, Matrix4x4.CreateFromQuaternion(placements[i].Rotation) * Matrix4x4.CreateTranslation(placements[i].Position), placements[i].Color);
        return RunBare(frames, meshes, BenchCamera());
    }

    /// <summary>The same meshes drawn by Raylib alone, with the engine's lit shader, from <paramref name="camera"/>.</summary>
    internal static Timing RunBare(int frames, BareMesh[] placements, Camera3D camera)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the config flags when it creates the window, so this must come before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "render bench (bare)");
        Raylib.SetTargetFPS(0);
        // Created after InitWindow because GPU uploads need the OpenGL context that comes with the
        // window.
        var meshes = new GpuMeshCache();
        var shader = new LitShader();
        var gpu = new Raylib_cs.Mesh[placements.Length];
        var matrices = new Matrix4x4[placements.Length];
        var colors = new RColor[placements.Length];
        // Mesh lookup and colour conversion happen here, once, so a timed frame does little more
        // than issue draw calls.
        for (int i = 0; i < placements.Length; i++)
        {
            gpu[i] = meshes.Get(placements[i].Mesh);
            matrices[i] = placements[i].World;
            Engine.Rendering.Color32 c = placements[i].Color;
            colors[i] = new RColor(c.r, c.g, c.b, c.a);
        }
        var light = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));
        void Frame()
        {
            Raylib.BeginDrawing();
            // The engine camera's background (0.5, 0.7, 0.9) scaled to bytes and rounded.
            Raylib.ClearBackground(new RColor(128, 179, 230, 255));
            // Set before BeginMode3D, which builds its projection from these planes.
            Rlgl.SetClipPlanes(0.1, 1000);
            Raylib.BeginMode3D(camera);
            shader.SetLight(light, Vector3.One, new Vector3(0.35f, 0.35f, 0.4f));
            shader.SetUnlit(false);
            for (int i = 0; i < gpu.Length; i++) shader.Draw(gpu[i], colors[i], matrices[i]);
            Raylib.EndMode3D();
            // Swaps the buffers, so presenting the frame is part of each sample.
            Raylib.EndDrawing();
        }
        for (int i = 0; i < Warmup; i++) Frame();
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // GPU resources are released while the context still exists, as CloseWindow destroys it.
        shader.Dispose();
        meshes.Dispose();
        Raylib.CloseWindow();
        return Summarise(times, 0, 0);
    }

    /// <summary>
    /// Sorts the caller's array in place, so frame order is lost, and needs at least one sample.
    /// With 600 samples the median is index 300, the upper of the two middle values, and P99 is
    /// index 594.
    /// </summary>
    internal static Timing Summarise(double[] times, double bytesPerFrame, int collections)
    {
        Array.Sort(times);
        return new Timing(times[times.Length / 2], times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))], bytesPerFrame, collections);
    }
}
