using SkyVolley.Level;

namespace SkyVolley.Tests.Level;

/// <summary>The level files shipped with the game, as copied next to the executable.</summary>
internal static class ShippedLevels
{
    public static void CopyTo(string folder)
    {
        foreach (var file in Directory.GetFiles(LevelContent.DefaultFolder, LevelContent.FilePattern))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
    }
}
