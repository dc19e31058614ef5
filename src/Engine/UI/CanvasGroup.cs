namespace Engine.UI;

/// <summary>
/// A panel group: its <see cref="alpha"/> multiplies the opacity of everything inside it
/// (nested groups multiply), and everything inside takes the pointer only while the group is
/// <see cref="interactable"/>, <see cref="blocksRaycasts"/> and not fully transparent. A group
/// that does not take the pointer lets it through to what lies below.
/// </summary>
public sealed class CanvasGroup : Component, ICanvasGroupAlpha
{
    private float alphaValue = 1f;

    public bool interactable = true;
    public bool blocksRaycasts = true;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Math.Clamp(value, 0f, 1f);
    }

    float ICanvasGroupAlpha.Alpha
    {
        get => alpha;
        set => alpha = value;
    }

    /// <summary>Below this the group counts as invisible and lets the pointer through.</summary>
    public const float VisibleAlpha = 0.001f;
}
