namespace SkyVolley.Cli;

/// <summary>Starts the game in a window (the default command).</summary>
internal static class PlayCommand
{
    public static int Run()
    {
        Console.Error.WriteLine("SkyVolley: the game is not built yet");
        return 1;
    }
}
