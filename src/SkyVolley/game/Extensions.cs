namespace SkyVolley.Game;

/// <summary>Small helpers of the game: durations in real seconds turned into game seconds
/// (here) and the opacity fades of texts and panels (Extensions.Fades.cs).</summary>
public static partial class Extensions
{
    /// <summary>Game seconds that last <paramref name="value"/> real seconds at the current time scale.</summary>
    public static float Scaled(float value) => GameController.currentTimeScale * value;

    public static float Scaled(int value) => GameController.currentTimeScale * (float)value;
}
