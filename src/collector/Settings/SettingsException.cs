namespace Brimble.Collector.Settings;

/// <summary>A setting is malformed or unsafe; the message names it and, unless it is a secret, its value.</summary>
public sealed class SettingsException(string message) : Exception(message);
