namespace Engine.UI;

/// <summary>Receives the graphics of a canvas in drawing order (back to front).</summary>
public interface IUIVisitor
{
    /// <param name="graphic">An enabled graphic on an active object.</param>
    /// <param name="placement">Its rectangle on the screen.</param>
    /// <param name="groupAlpha">The product of the panel groups' opacities above it.</param>
    /// <param name="takesPointer">Every panel group above it lets the pointer in.</param>
    void Visit(Graphic graphic, in UIPlacement placement, float groupAlpha, bool takesPointer);
}
