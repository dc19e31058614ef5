namespace Engine.Tweens;

/// <summary>An interface element placed by an offset from its anchor.</summary>
public interface IAnchoredRect
{
    /// <summary>The element's position relative to its anchor, in interface units.</summary>
    Vector2 AnchoredPosition { get; set; }
}
