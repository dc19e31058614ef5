namespace Engine.Rendering;

/// <summary>Draws a mesh at the object's world placement, lit by the scene's directional light.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
    /// <summary>Casts a shadow onto the scene's <see cref="ShadowPlane"/> (actors and props; scenery does not).</summary>
    public bool castShadows;

    /// <summary>Sets the mesh and a material in one call (handy when building a scene in code).</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        this.mesh = mesh;
        sharedMaterial = material;
        return this;
    }
}
