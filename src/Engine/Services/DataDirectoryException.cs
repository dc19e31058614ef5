namespace Engine.Services;

/// <summary>The data directory cannot hold the application's files (it is a file, lies under one, or refuses writes).</summary>
public sealed class DataDirectoryException(string directory, string reason, Exception? inner = null)
    : IOException($"The data directory {OneLine.Quote(directory)} cannot be used: {reason}", inner)
{
    public string Directory { get; } = directory;
}
