namespace SkyVolley.Services;

/// <summary>The install-attribution service: where the installation came from, as text.</summary>
public interface IInstallAttribution
{
    /// <summary>The attribution result, or null or empty when there is none.</summary>
    string? ReadAttribution();
}
