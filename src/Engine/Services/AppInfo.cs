using System.Security.Cryptography;
using System.Text;

namespace Engine.Services;

/// <summary>Application and device information.</summary>
public sealed class AppInfo
{
    public AppInfo(string identifier, string version, string? installerName)
    {
        Identifier = identifier;
        Version = version;
        InstallerName = installerName;
        DeviceId = ComputeDeviceId(identifier);
    }

    public string Identifier { get; set; }
    public string Version { get; }
    public string? InstallerName { get; }

    /// <summary>A stable identifier of this machine for this application: a hash of the machine id
    /// and the application identifier, so the raw machine id never leaves the device.</summary>
    public string DeviceId { get; }

    /// <summary>Lower-case operating system name ("linux", "windows", "macos").</summary>
    public static string OperatingSystemName =>
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "unknown";

    public static int OperatingSystemMajorVersion => Environment.OSVersion.Version.Major;

    public static string DeviceModel => Environment.MachineName;

    private static string ComputeDeviceId(string application)
    {
        var machine = ReadMachineId() ?? Environment.MachineName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(machine + "\n" + application));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    private static string? ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var id = File.ReadAllText(path).Trim();
                    if (id.Length > 0) return id;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }
}
