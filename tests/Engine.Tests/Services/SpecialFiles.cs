using System.Diagnostics;

namespace Engine.Tests.Services;

/// <summary>Things that stand where a data file should: a directory, a FIFO, a dangling link, a link to a device.</summary>
internal static class SpecialFiles
{
    public static void Make(string path, string what)
    {
        switch (what)
        {
            case "directory": Directory.CreateDirectory(path); break;
            case "FIFO": MakeFifo(path); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: throw new ArgumentException(what);
        }
    }

    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new InvalidOperationException($"mkfifo {path} failed");
    }

    /// <summary>What stands at the path, to compare before and after.</summary>
    public static string Describe(string path)
    {
        var info = new FileInfo(path);
        return $"{FileKinds.Of(path)} {info.LinkTarget} {(info.Exists && FileKinds.Of(path) == FileKind.Regular ? File.ReadAllText(path) : "")}";
    }
}
