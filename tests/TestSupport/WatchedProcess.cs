using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace TestSupport;

/// <summary>
/// A program a windowed test drives (the game in a window with its trace on): its output and errors
/// are collected line by line, and the test waits for the line it needs rather than for a time.
/// </summary>
public sealed class WatchedProcess : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly List<string> all = new();

    private WatchedProcess(Process process) => this.process = process;

    /// <summary>Everything printed so far, one line after another.</summary>
    public string Output { get { lock (all) return string.Join('\n', all); } }

    public static WatchedProcess Start(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var watched = new WatchedProcess(Process.Start(start)!);
        watched.process.OutputDataReceived += (_, e) => watched.Take(e.Data);
        watched.process.ErrorDataReceived += (_, e) => watched.Take(e.Data);
        watched.process.BeginOutputReadLine();
        watched.process.BeginErrorReadLine();
        return watched;
    }

    private void Take(string? line)
    {
        if (line is null) return;
        lock (all) all.Add(line);
        lines.Add(line);
    }

    /// <summary>The next line (after those already waited past) that matches <paramref name="pattern"/>.</summary>
    /// <param name="timeout">A bound for a hung program only: the wait ends as soon as the line comes.</param>
    /// <exception cref="TimeoutException">No such line came in time; the message holds everything printed.</exception>
    public Match WaitFor(Regex pattern, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (lines.TryTake(out var line, Remaining(until)))
        {
            var match = pattern.Match(line);
            if (match.Success) return match;
        }
        throw new TimeoutException($"The program did not print /{pattern}/ within {timeout.TotalSeconds:0} s. It printed:\n{Output}");
    }

    private static TimeSpan Remaining(DateTime until)
    {
        var left = until - DateTime.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public void Stop()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
        lines.Dispose();
    }
}
