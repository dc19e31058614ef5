namespace SkyVolley.Services;

/// <summary>
/// The best stars the player has earned on each level, kept in the key-value store beside the
/// progress, one integer entry per level ("bestStars" and the level's number). A level never
/// passed has no entry and reads 0, so a store from before the level select loads as it was.
/// </summary>
public static class LevelStars
{
    public const string KeyPrefix = "bestStars";
    public const int MaxStars = 3;

    public static string KeyFor(int level) => KeyPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>0 to 3; a value out of that range (only another program writes one) is held to it.</summary>
    public static int Best(int level) => Math.Clamp(Prefs.GetInt(KeyFor(level), 0), 0, MaxStars);

    /// <summary>Keeps <paramref name="stars"/> when it beats the best so far; a worse pass changes nothing.</summary>
    public static void Record(int level, int stars)
    {
        stars = Math.Clamp(stars, 0, MaxStars);
        if (stars > Best(level)) Prefs.SetInt(KeyFor(level), stars);
    }

    /// <summary>The stars of levels 1 to <paramref name="levelCount"/> together.</summary>
    public static int Total(int levelCount)
    {
        int total = 0;
        for (int level = 1; level <= levelCount; level++) total += Best(level);
        return total;
    }
}
