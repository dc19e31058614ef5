namespace TestSupport;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it when disposed.</summary>
public class TemporaryFolder : IDisposable
{
    /// <param name="prefix">Begins the folder's name, so a folder left behind tells which tests made it.</param>
    public TemporaryFolder(string prefix = "tests-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    /// <summary>The path of <paramref name="name"/> inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
