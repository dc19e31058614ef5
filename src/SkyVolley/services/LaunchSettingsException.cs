namespace SkyVolley.Services;

/// <summary>A setting that cannot be used; the message names where it came from and its value.</summary>
public sealed class LaunchSettingsException(string message) : Exception(message);
