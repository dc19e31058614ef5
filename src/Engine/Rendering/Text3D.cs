namespace Engine.Rendering;

/// <summary>
/// A line (or lines) of text in the 3D scene, laid out in the object's local XY plane reading
/// along +X with +Y up, so that it reads correctly to a viewer looking along its forward axis
/// (-Z): its face looks back at the viewer. <see cref="fontSize"/> is the height of a line in
/// local units; <see cref="anchor"/> says which point of the text block sits at the object's
/// position.
/// </summary>
public sealed class Text3D : Component, IAlphaRenderer
{
    public bool enabled = true;
    public string text = "";
    public Color color = Color.white;
    public float fontSize = 1f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;

    /// <summary>The overall opacity (the colour's alpha), 0 to 1.</summary>
    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }

    float IAlphaRenderer.Alpha
    {
        get => color.a;
        set => color.a = value;
    }

    public bool isVisible => enabled && owner is { activeInHierarchy: true } && !IsDestroyPending && text.Length > 0 && color.a > 0f;
}
