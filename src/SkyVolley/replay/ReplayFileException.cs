namespace SkyVolley.Replay;

/// <summary>A replay file that cannot be played: the message is one line that names the file and says why.</summary>
public sealed class ReplayFileException(string message) : Exception(message);
