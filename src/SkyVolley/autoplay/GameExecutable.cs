namespace SkyVolley.Autoplay;

/// <summary>How to start the game's executable from a test or a benchmark: the program and the arguments before the command.</summary>
public sealed record GameExecutable(string FileName, IReadOnlyList<string> LeadingArguments)
{
    /// <summary>`dotnet skyvolley.dll`, with the dotnet host that runs this process when there is one.</summary>
    public static GameExecutable ViaDotnet(string? dotnet = null) =>
        new(dotnet ?? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [typeof(Simulation).Assembly.Location]);
}
