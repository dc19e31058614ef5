namespace SkyVolley.Services;

/// <summary>The remote configuration record.</summary>
public sealed class ConfigData
{
    public float interstitialMinInterval;
}
