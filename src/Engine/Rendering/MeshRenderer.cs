namespace Engine.Rendering;

/// <summary>Draws a mesh at the object's world placement, lit by the scene's directional light.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
    /// <summary>Casts a shadow onto the scene's <see cref="ShadowPlane"/> (actors and props; scenery does not).</summary>
    public bool castShadows;

    private Matrix4x4? placementOverride;
    /// <summary>Counts the changes of <see cref="drawnPlacement"/>, so that a renderer drawn somewhere else is never merged as still.</summary>
    internal int placementChanges;

    /// <summary>
    /// Where the mesh is drawn instead of at its object (a replay shows a body where it was a moment ago);
    /// null draws it at its object. Only the picture changes: the object, its collider and its body stay put.
    /// </summary>
    public Matrix4x4? drawnPlacement
    {
        get => placementOverride;
        set
        {
            placementOverride = value;
            placementChanges++;
        }
    }

    /// <summary>The world placement the mesh is drawn at this frame.</summary>
    public Matrix4x4 drawnMatrix => placementOverride ?? transform.localToWorldMatrix;

    /// <summary>Sets the mesh and a material in one call (handy when building a scene in code).</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        this.mesh = mesh;
        sharedMaterial = material;
        return this;
    }
}
