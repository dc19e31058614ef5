
namespace Brimble.Analytics.Platform;

/// <summary>The installer the engine was told about; empty when unknown (a desktop build started by hand).</summary>
public sealed class EngineInstallerSource : IInstallerSource
{
    public string? InstallerName => Application.installerName ?? "";
}
