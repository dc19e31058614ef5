namespace Engine.Rendering;

/// <summary>The full-screen post effect on a camera's object, applied to the whole 3D picture (the interface is drawn after it).</summary>
public sealed class PostEffect : Component
{
    public bool enabled = true;
    /// <summary>Shared settings (an asset): several scenes may point at the same one.</summary>
    public PostEffectSettings settings = new();
}
