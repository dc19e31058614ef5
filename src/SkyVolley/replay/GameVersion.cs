namespace SkyVolley.Replay;

/// <summary>The game's version, as its replays name it: a replay plays only on the version that made it.</summary>
public static class GameVersion
{
    public static string Current { get; } = typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
