using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// An X display for windows on a machine without a screen: the one in DISPLAY when it is
/// set, otherwise a private Xvfb server started here and stopped on dispose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;
    /// <summary>Set when this process's DISPLAY was pointed here: the value to put back on dispose.</summary>
    private bool restoresDisplay;
    private string? previousDisplay;

    /// <summary>The display name, e.g. ":99".</summary>
    public string Name { get; }
    /// <summary>True when this object started the server.</summary>
    public bool Started => server is not null;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    /// <summary>
    /// The display to open windows on. Throws with a message that says what is missing when
    /// there is no display and Xvfb is not installed.
    /// </summary>
    public static VirtualDisplay Acquire(int width = 1280, int height = 1024)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new VirtualDisplay(existing, null);
        var xvfb = FindOnPath("Xvfb")
            ?? throw new InvalidOperationException("No display to open a window on: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb).");
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Xvfb picks a free display number itself and writes it to the given descriptor once it accepts connections.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start '{xvfb}'.");
        process.ErrorDataReceived += static (_, _) => { }; // drain its chatter
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result?.Trim(), out int number))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.Dispose();
            throw new InvalidOperationException($"Xvfb ('{xvfb}') did not report a display within 15 s.");
        }
        return new VirtualDisplay(":" + number, process);
    }

    /// <summary>Acquires a display and points this process's DISPLAY at it (for windows opened in this process).
    /// The previous DISPLAY comes back on dispose, so a later window or child process does not look for a stopped server.</summary>
    public static VirtualDisplay AcquireForThisProcess(int width = 1280, int height = 1024)
    {
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        var display = Acquire(width, height);
        SetDisplay(display.Name);
        display.restoresDisplay = true;
        display.previousDisplay = previous;
        return display;
    }

    private static void SetDisplay(string? name)
    {
        Environment.SetEnvironmentVariable("DISPLAY", name);
        if (!OperatingSystem.IsLinux()) return;
        // .NET keeps its own copy of the environment; the window library reads the C one.
        int result = string.IsNullOrEmpty(name) ? unsetenv("DISPLAY") : setenv("DISPLAY", name, 1);
        if (result != 0) throw new InvalidOperationException($"Could not set DISPLAY to '{name}' for this process.");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (restoresDisplay)
        {
            restoresDisplay = false;
            SetDisplay(previousDisplay);
        }
        if (server is null) return;
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
