namespace Engine.Rendering;

/// <summary>Light from far away shining along the object's forward axis, plus the ambient term of the scene.</summary>
public sealed class DirectionalLight : Component
{
    public bool enabled = true;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Light every surface gets whatever way it faces.</summary>
    public Color ambientColor = new(0.35f, 0.35f, 0.4f);

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction => transform.forward;
}
