namespace Engine.Replay;

/// <summary>Bytes that are not what a replay holds at that place (cut short, or a value no recording writes).</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
