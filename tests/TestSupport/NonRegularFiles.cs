using System.Diagnostics;

namespace TestSupport;

/// <summary>Things that stand where a data file should: a directory, a FIFO, a dangling link, a link to a device.</summary>
public static class NonRegularFiles
{
    /// <summary>The kinds <see cref="Make"/> knows.</summary>
    public static readonly string[] Kinds = ["directory", "FIFO", "dangling link", "link to /dev/zero"];

    public static void Make(string path, string what)
    {
        switch (what)
        {
            case "directory": Directory.CreateDirectory(path); break;
            case "FIFO": MakeFifo(path); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: throw new ArgumentException($"no such kind of special file: {what}", nameof(what));
        }
    }

    /// <summary>A FIFO at <paramref name="path"/> (mkfifo): opening it for reading waits for a writer.</summary>
    public static void MakeFifo(string path)
    {
        var (exit, _, errors) = Programs.Run(new ProcessStartInfo("mkfifo", [path]), TimeSpan.FromSeconds(20));
        if (exit != 0) throw new InvalidOperationException($"mkfifo {path} failed: {errors}");
    }
}
