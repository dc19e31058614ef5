namespace SkyVolley;

/// <summary>The scene's light.</summary>
public static class LightBuilder
{
    public static GameObject Build() => new("Light");
}
