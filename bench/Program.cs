using System.Reflection;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>A benchmark that times itself and prints its figures (used where BenchmarkDotNet
/// cannot drive the work, e.g. a window under Xvfb or a frame loop with warm-up).</summary>
public interface ITimedBench
{
    /// <summary>The command-line name, e.g. "frame".</summary>
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    /// <summary>
    /// `dotnet run -c Release --project bench -- NAME [args]` runs a timed benchmark by name;
    /// `-- --filter *Pattern*` (or no arguments) hands over to BenchmarkDotNet.
    /// </summary>
    public static int Main(string[] args)
    {
        var timed = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(ITimedBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (ITimedBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length > 0 && timed.FirstOrDefault(b => b.Name == args[0]) is { } bench)
            return bench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "list")
        {
            foreach (var b in timed) Console.WriteLine($"{b.Name,-20} {b.Description}");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
