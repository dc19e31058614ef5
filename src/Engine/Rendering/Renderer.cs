namespace Engine.Rendering;

/// <summary>
/// Something drawn in the 3D scene with a material. <see cref="sharedMaterial"/> is the asset
/// as given (shared with every other user); reading <see cref="material"/> gives this renderer
/// its own copy first, so that a change touches this renderer alone.
/// </summary>
public abstract class Renderer : Component, IAlphaRenderer
{
    private Material? sharedMaterialValue;
    private bool ownsMaterial;

    public bool enabled = true;

    /// <summary>What the window keeps about this renderer between frames (owned by the window).</summary>
    [NotCloned] internal object? drawState;

    public Material? sharedMaterial
    {
        get => sharedMaterialValue;
        set { sharedMaterialValue = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material (copied from the shared one on first use, or made white).</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial || sharedMaterialValue is null)
            {
                sharedMaterialValue = sharedMaterialValue is null ? new Material(Color.white) : new Material(sharedMaterialValue);
                ownsMaterial = true;
            }
            return sharedMaterialValue;
        }
        set { sharedMaterialValue = value; ownsMaterial = true; }
    }

    /// <summary>
    /// The alpha of the shared material's colour (a fade of a shared material fades every
    /// renderer using it); 1 when there is no material.
    /// </summary>
    public virtual float Alpha
    {
        get => sharedMaterialValue?.color.a ?? 1f;
        set { if (sharedMaterialValue is not null) sharedMaterialValue.color.a = value; }
    }

    /// <summary>Drawn this frame: enabled and on an active object.</summary>
    public bool isVisible => enabled && owner is { activeInHierarchy: true } && !IsDestroyPending;

    protected internal override void OnCloned(Component source)
    {
        // A copy owns a copy: two clones must not fade each other through one material.
        if (ownsMaterial && sharedMaterialValue is not null) sharedMaterialValue = new Material(sharedMaterialValue);
    }
}
