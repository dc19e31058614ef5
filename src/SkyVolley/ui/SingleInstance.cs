namespace SkyVolley.UI;

/// <summary>The rule of the displays that allow one of themselves: a newer one destroys a live earlier one.</summary>
internal static class SingleInstance
{
    public static T Replace<T>(T? earlier, T newer) where T : Behaviour
    {
        if (earlier is not null && earlier != newer && earlier.IsAlive) GameObject.Destroy(earlier);
        return newer;
    }
}
