namespace Engine.UI;

/// <summary>
/// The root of an interface tree drawn over the 3D picture. Its children are laid out in
/// canvas units: with <see cref="scaleWithScreenSize"/> the canvas measures
/// <see cref="referenceResolution"/> scaled to the screen (blending the width and height
/// ratios by <see cref="matchWidthOrHeight"/>, 0 = match width, 1 = match height); otherwise
/// one canvas unit is <see cref="scaleFactor"/> pixels. Canvases with a higher
/// <see cref="sortingOrder"/> draw on top and take the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public bool enabled = true;
    public Vector2 referenceResolution = new(540, 960);
    public bool scaleWithScreenSize = true;
    public float matchWidthOrHeight = 0.5f;
    public float scaleFactor = 1f;
    public int sortingOrder;

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (!scaleWithScreenSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        // A blend in log space, so that doubling one side and halving the other cancels out.
        var logW = MathF.Log2(screenWidth / referenceResolution.X);
        var logH = MathF.Log2(screenHeight / referenceResolution.Y);
        var t = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * t);
    }

    /// <summary>The canvas size in canvas units on a screen of the given size.</summary>
    public Vector2 SizeFor(int screenWidth, int screenHeight)
    {
        var s = ScaleFor(screenWidth, screenHeight);
        return new Vector2(screenWidth / s, screenHeight / s);
    }

    protected internal override void OnAttached() => UISystem.Install(EngineContext.CurrentOrNull);
    protected internal override void OnCloned(Component source) => UISystem.Install(EngineContext.CurrentOrNull);
    protected internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) UISystem.Install(EngineContext.CurrentOrNull);
    }
}
