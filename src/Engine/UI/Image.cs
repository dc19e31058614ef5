namespace Engine.UI;

public enum ImageShape { Rectangle, RoundedRectangle, Circle }

/// <summary>A filled shape (rectangle, rounded rectangle or circle filling its rectangle), tinted by its colour, or a texture.</summary>
public sealed class Image : Graphic
{
    public ImageShape shape = ImageShape.Rectangle;
    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float cornerRadius = 16f;
    /// <summary>A picture drawn in the rectangle (tinted by the colour); null draws the shape in the colour.</summary>
    public Texture? texture;
}
