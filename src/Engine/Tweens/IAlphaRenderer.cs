namespace Engine.Tweens;

/// <summary>
/// A renderer whose colour alpha tweens can read and write. Alpha tweens of an object find every
/// one in its tree with GetComponentsInChildren&lt;IAlphaRenderer&gt;.
/// </summary>
public interface IAlphaRenderer
{
    /// <summary>The alpha of the renderer's colour, 0 (clear) to 1 (opaque).</summary>
    float Alpha { get; set; }
}
