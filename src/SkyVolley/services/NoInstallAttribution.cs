namespace SkyVolley.Services;

/// <summary>A desktop installation has no attribution.</summary>
public sealed class NoInstallAttribution : IInstallAttribution
{
    public string? ReadAttribution() => null;
}
