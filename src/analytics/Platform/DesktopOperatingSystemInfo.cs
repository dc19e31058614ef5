
namespace Brimble.Analytics.Platform;

/// <summary>The desktop's own OS name in lower case and its major version number.</summary>
public sealed class DesktopOperatingSystemInfo : IOperatingSystemInfo
{
    public string Name => AppInfo.OperatingSystemName;
    public int Version => AppInfo.OperatingSystemMajorVersion;
}
