namespace SkyVolley.Cli;

/// <summary>Checks every level file of a folder against the content rules.</summary>
internal static class LevelsCheckCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        errors.WriteLine("skyvolley levels check: not available yet");
        return 1;
    }
}
