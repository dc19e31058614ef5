using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Services;

/// <summary>What stands at a path, links followed: only a <see cref="Regular"/> file may be opened for reading
/// without risk (a FIFO blocks its reader at the open, a device such as /dev/zero never ends).</summary>
public enum FileKind
{
    /// <summary>Nothing at all, not even a link.</summary>
    Missing,
    Regular,
    Directory,
    /// <summary>A link whose target does not exist.</summary>
    DanglingLink,
    /// <summary>A FIFO, a device or a socket.</summary>
    Special,
    /// <summary>The path cannot be looked at (a folder on the way refuses it).</summary>
    Inaccessible,
}

/// <summary>Tells the <see cref="FileKind"/> of a path without opening it.</summary>
public static class FileKinds
{
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int NoSuchEntry = 2;
    private const int NotADirectory = 20;

    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsWindows()) return OfManaged(path);
        // The runtime's own stat shim: its status record starts with two int32s, flags and mode,
        // the mode's type bits in the classic S_IF* values, on every Unix it runs on.
        var status = new byte[256];
        if (NativeStat(Encoding.UTF8.GetBytes(path + "\0"), status) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error is NoSuchEntry or NotADirectory) return IsLink(path) ? FileKind.DanglingLink : FileKind.Missing;
            return FileKind.Inaccessible;
        }
        return (BitConverter.ToInt32(status, 4) & TypeMask) switch
        {
            RegularType => FileKind.Regular,
            DirectoryType => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    /// <summary>What a kind other than <see cref="FileKind.Regular"/> is, for a message: "is a directory", ...</summary>
    public static string Describe(FileKind kind, string path) => kind switch
    {
        FileKind.Missing => "does not exist",
        FileKind.Regular => "is a file",
        FileKind.Directory => "is a directory, not a file",
        FileKind.DanglingLink => $"is a link to {OneLine.Quote(LinkTarget(path) ?? "?")}, which does not exist",
        FileKind.Special => "is not a regular file (a FIFO, a device or a socket)",
        _ => "cannot be looked at (a folder on its way refuses access)",
    };

    private static FileKind OfManaged(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (File.Exists(path)) return FileKind.Regular;
        return IsLink(path) ? FileKind.DanglingLink : FileKind.Missing;
    }

    private static bool IsLink(string path) => LinkTarget(path) is not null;

    private static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat(byte[] path, [In, Out] byte[] status);
}
