using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brimble.Analytics.Tests.Support;

/// <summary>The test application (Analytics.TestApp) as a real process on a data directory.</summary>
public sealed class TestAppProcess : IDisposable
{
    private readonly Process process;

    private TestAppProcess(Process process, string sessionId)
    {
        this.process = process;
        SessionId = sessionId;
    }

    public string SessionId { get; }
    public int Id => process.Id;

    /// <summary>Starts it and waits until it has recorded its "marker" event.</summary>
    public static TestAppProcess Start(string dataDir, params string[] options)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Analytics.TestApp.dll"));
        start.ArgumentList.Add(dataDir);
        foreach (var option in options) start.ArgumentList.Add(option);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The test application did not start.");
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (line is null || !line.StartsWith("recorded ", StringComparison.Ordinal))
        {
            process.Kill();
            throw new InvalidOperationException($"The test application said '{line}' instead of recording.");
        }
        return new TestAppProcess(process, line["recorded ".Length..]);
    }

    /// <summary>Sends a signal (SIGTERM 15, SIGINT 2) the way a system or a terminal would.</summary>
    public void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0) throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// Whether this process ignores the signal, which its children then ignore too: a shell
    /// starts background jobs with SIGINT ignored, and the runtime keeps it so.
    /// </summary>
    public static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null) return false;
        ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        return (mask & (1UL << (signal - 1))) != 0;
    }

    public bool HasExited => process.HasExited;

    /// <summary>SIGKILL: no code of the process runs any more.</summary>
    public void KillHard() => process.Kill();

    /// <summary>The rest of its output and its exit code, once it has ended.</summary>
    public (string Output, int ExitCode) WaitForExit()
    {
        var rest = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException("The test application did not end within 30 s.");
        return (rest.GetAwaiter().GetResult(), process.ExitCode);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.Dispose();
    }
}
