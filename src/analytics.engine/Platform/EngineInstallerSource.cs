using Brimble.Analytics.Platform;

namespace Brimble.Analytics.Platform;

/// <summary>The installer the engine was told about; empty when unknown (a desktop build started by hand).</summary>
internal sealed class EngineInstallerSource(AppInfo app) : IInstallerSource
{
    public string? InstallerName => app.InstallerName ?? "";
}
