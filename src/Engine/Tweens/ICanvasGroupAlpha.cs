namespace Engine.Tweens;

/// <summary>A panel group whose opacity applies to everything it holds.</summary>
public interface ICanvasGroupAlpha
{
    /// <summary>0 (invisible) to 1 (opaque).</summary>
    float Alpha { get; set; }
}
