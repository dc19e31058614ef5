namespace SkyVolley.Autoplay;

/// <summary>A run of neighbouring samples of the sweep from which a shot meets the same target.</summary>
public struct ShotWindow
{
    public int first;
    public int last;
    public ShotTarget target;
    /// <summary>Its worth when it was chosen.</summary>
    public float worth;

    public readonly int Width => last - first + 1;
    /// <summary>The sample the shot is best taken from: the middle, farthest from either edge.</summary>
    public readonly int Middle => first + (last - first) / 2;
}
