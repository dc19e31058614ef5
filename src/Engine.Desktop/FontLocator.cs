using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>Finds a TrueType font on the system through fontconfig.</summary>
public static class FontLocator
{
    public const string DefaultPattern = "DejaVu Sans:bold";

    /// <summary>The font file fontconfig matches for <paramref name="pattern"/>, or null when there is no fontconfig or no TrueType match.</summary>
    public static string? Find(string pattern = DefaultPattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) { process.Kill(); return null; }
            if (process.ExitCode != 0 || output.Length == 0 || !File.Exists(output)) return null;
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }
}
