using System.Security.Cryptography;
using System.Text;
using Brimble.Analytics.Files;

namespace Brimble.Analytics;

/// <summary>A stable device id for a host that gives none: a hash of the machine id and the application id.</summary>
internal static class DeviceIdentity
{
    public static string For(string application)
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
                if (BoundedFile.ReadRegular(path, 4096) is { } bytes && Encoding.UTF8.GetString(bytes).Trim() is { Length: > 0 } id) return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
