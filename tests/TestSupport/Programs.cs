using System.Diagnostics;

namespace TestSupport;

/// <summary>Programs a test runs (the game's executable, xdotool, a scene runner), found on the PATH and run to their end.</summary>
public static class Programs
{
    /// <summary>The full path of <paramref name="name"/> on the PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    /// <summary>Runs <paramref name="start"/> (its output redirected here) until it ends, at most <paramref name="timeout"/>
    /// (a bound for a hung program: the run ends as soon as the program does).</summary>
    /// <exception cref="TimeoutException">It did not end in time; it is killed.</exception>
    public static (int Exit, string Output, string Errors) Run(ProcessStartInfo start, TimeSpan timeout)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end within {timeout.TotalSeconds:0} s.");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Runs <paramref name="program"/> with <paramref name="args"/> on X display <paramref name="display"/>
    /// (xdotool, xwd) and returns what it printed.</summary>
    /// <exception cref="InvalidOperationException">It failed.</exception>
    public static string RunOnDisplay(string program, string display, params string[] args)
    {
        var start = new ProcessStartInfo(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        var (exit, output, errors) = Run(start, TimeSpan.FromSeconds(20));
        if (exit != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {exit}: {errors}");
        return output;
    }
}
