namespace Engine.UI;

/// <summary>Something drawn on a canvas inside its rectangle: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Component, IAlphaRenderer
{
    public bool enabled = true;
    public Color color = Color.white;
    /// <summary>Catches the pointer (and hides what lies below from it).</summary>
    public bool raycastTarget = true;

    float IAlphaRenderer.Alpha
    {
        get => color.a;
        set => color.a = value;
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' has no RectTransform.");

    public bool isVisible => enabled && owner is { activeInHierarchy: true } && !IsDestroyPending;

    protected internal override void OnAttached() => RectTransform.Ensure(gameObject);
}
