namespace Brimble.Analytics.Platform;

/// <summary>The name of the package installer that installed the application.</summary>
public interface IInstallerSource
{
    /// <summary>Null when the platform does not know.</summary>
    string? InstallerName { get; }
}
