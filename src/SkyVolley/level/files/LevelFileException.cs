namespace SkyVolley.Level.Files;

/// <summary>A level file (or level text) that could not be read as a level record.</summary>
public sealed class LevelFileException : Exception
{
    /// <summary>The file (or other origin of the text) that was being read.</summary>
    public string Origin { get; }
    public string Reason { get; }

    public LevelFileException(string source, string reason, Exception? inner = null)
        : base($"{source}: {reason}", inner)
    {
        Origin = source;
        Reason = reason;
    }
}
