using System.Diagnostics;

namespace Collector.Tests;

/// <summary>The collector as its own process, as `./play collector` runs it, so that a test can kill it.</summary>
public sealed class CollectorProcess : IDisposable
{
    private const string EndpointLabel = "analytics-endpoint:";
    private readonly Process process;

    public Uri Address { get; }

    private CollectorProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public static CollectorProcess Start(string dataDirectory, params string[] options) => StartLimited(dataDirectory, null, options);

    /// <summary>With <paramref name="openFiles"/>, under that limit of open files (the shell's ulimit -n).</summary>
    public static CollectorProcess StartLimited(string dataDirectory, int? openFiles, params string[] options)
    {
        var start = new ProcessStartInfo(openFiles is null ? "dotnet" : "/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (openFiles is int limit)
            foreach (var a in (string[])["-c", $"ulimit -n {limit} && exec dotnet \"$@\"", "collector"]) start.ArgumentList.Add(a);
        foreach (var a in (string[])[Built.Collector, "--port", "0", "--data-dir", dataDirectory, .. options]) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var line = process.StandardOutput.ReadLine();
            if (line is null) break;
            if (line.StartsWith(EndpointLabel, StringComparison.Ordinal))
            {
                var endpoint = line[EndpointLabel.Length..].Trim();
                _ = process.StandardOutput.ReadToEndAsync(); // keep the pipe drained
                return new CollectorProcess(process, new Uri(endpoint[..^"eventv".Length]));
            }
        }
        process.Kill();
        throw new InvalidOperationException("the collector did not print its address: " + errors.Result);
    }

    public bool HasExited => process.HasExited;

    /// <summary>SIGKILL: no shutdown, no flush, as a crash or an out-of-memory kill.</summary>
    public void Kill()
    {
        process.Kill();
        // Kill only asks for the end; waiting makes sure the process is gone before a test reopens
        // its data.
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
