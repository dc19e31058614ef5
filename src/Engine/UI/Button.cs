namespace Engine.UI;

/// <summary>
/// A pressable element. When the pointer goes down on it (it is the top-most element taking
/// the pointer there) it reports <see cref="onPressDown"/>; when that pointer comes up it
/// reports <see cref="onPressUp"/>, and <see cref="onClick"/> too if the pointer is still over
/// it. It does not respond while it, or a panel group above it, is not interactable.
/// </summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public UIEvent onClick = new();
    public UIEvent onPressDown = new();
    public UIEvent onPressUp = new();

    [NotCloned] private bool pressed;

    public bool isPressed => pressed;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? throw new InvalidOperationException($"Button '{name}' has no RectTransform.");

    /// <summary>Takes the pointer now: enabled, active, interactable, and every group above it lets the pointer in.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        return UILayout.GroupsAllowPointer(transform);
    }

    protected internal override void OnDisable() => pressed = false;

    protected internal override void OnAttached() => RectTransform.Ensure(gameObject);

    protected internal override void OnCloned(Component source)
    {
        // Each copy gets its own listener lists (starting with the source's listeners).
        onClick = onClick.Copy();
        onPressDown = onPressDown.Copy();
        onPressUp = onPressUp.Copy();
    }

    internal void PointerDown()
    {
        pressed = true;
        onPressDown.Invoke();
    }

    internal void PointerUp(bool releasedInside)
    {
        if (!pressed) return;
        pressed = false;
        onPressUp.Invoke();
        if (releasedInside && IsInteractable()) onClick.Invoke();
    }
}
