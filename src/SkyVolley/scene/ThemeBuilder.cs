namespace SkyVolley;

/// <summary>The two visual themes, each a root object with its own environment and palette.</summary>
public static class ThemeBuilder
{
    public static GameObject[] Build() => [new GameObject("Theme0"), new GameObject("Theme1")];
}
