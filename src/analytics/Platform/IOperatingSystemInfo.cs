namespace Brimble.Analytics.Platform;

/// <summary>The "os" and "os_version" members of every event.</summary>
public interface IOperatingSystemInfo
{
    /// <summary>Lower-case name: "android" on Android, the desktop's own name elsewhere.</summary>
    string Name { get; }

    /// <summary>The API level on Android; the major version number elsewhere. 0 or less: not known yet.</summary>
    int Version { get; }
}
