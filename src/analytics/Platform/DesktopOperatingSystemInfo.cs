namespace Brimble.Analytics.Platform;

/// <summary>The desktop's own OS name in lower case ("linux", "windows", "macos") and its major version number.</summary>
public sealed class DesktopOperatingSystemInfo : IOperatingSystemInfo
{
    public string Name =>
        System.OperatingSystem.IsLinux() ? "linux" : System.OperatingSystem.IsWindows() ? "windows" : System.OperatingSystem.IsMacOS() ? "macos" : "unknown";

    public int Version => Environment.OSVersion.Version.Major;
}
