namespace Engine.Rendering;

/// <summary>Draws a mesh at the object's world placement, lit by the scene's directional light.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    /// <summary>Sets the mesh and a material in one call (handy when building a scene in code).</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        this.mesh = mesh;
        sharedMaterial = material;
        return this;
    }
}
