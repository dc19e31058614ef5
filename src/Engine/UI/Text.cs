namespace Engine.UI;

/// <summary>A text inside its rectangle, aligned by <see cref="alignment"/>; <see cref="fontSize"/> is the line height in canvas units.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 32f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
}
