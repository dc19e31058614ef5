namespace SkyVolley.Tests.Game;

/// <summary>A fresh data directory under the system temp directory, removed when disposed.</summary>
internal sealed class TempDataDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("skyvolley-game-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
