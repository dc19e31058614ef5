namespace Engine.Rendering;

/// <summary>
/// Shatters a mesh object. <see cref="Prefracture"/> cuts the object's mesh into
/// <see cref="fragmentCount"/> pieces ahead of time (the object keeps its look; the pieces
/// wait as inactive objects beside it), so that <see cref="Explode()"/> does no mesh work:
/// it hides the object and sends the pieces flying outward.
/// </summary>
public sealed class MeshFracture : Component
{
    public int fragmentCount = 8;
    /// <summary>Outward speed of the pieces, in world units per second.</summary>
    public float explosionSpeed = 6f;
    /// <summary>Random spin of the pieces, in radians per second.</summary>
    public float spin = 8f;
    /// <summary>Mass of each piece's body.</summary>
    public float fragmentMass = 0.2f;
    /// <summary>Physics layer of the pieces (by default not the object's own, so they do not count as it).</summary>
    public int fragmentLayer;

    [NotCloned] private List<GameObject> fragmentObjects = new();
    [NotCloned] private bool prefractured;
    [NotCloned] private bool exploded;

    public bool isPrefractured => prefractured;
    public bool hasExploded => exploded;
    public IReadOnlyList<GameObject> fragments => fragmentObjects;

    // A copy (of a template, say) has pieces of its own to cut.
    protected internal override void OnCloned(Component source)
    {
        fragmentObjects = new();
        prefractured = false;
        exploded = false;
    }

    /// <summary>Cuts the mesh into pieces kept inactive. A second call does nothing.</summary>
    public void Prefracture()
    {
        if (prefractured) return;
        MeshFracturer.Build(this, fragmentObjects);
        prefractured = true;
    }

    /// <summary>Hides the object and releases its pieces flying away from its centre.</summary>
    public void Explode() => Explode(transform.position);

    /// <summary>Hides the object and releases its pieces flying away from <paramref name="origin"/>.</summary>
    public void Explode(Vector3 origin)
    {
        if (exploded) return;
        if (!prefractured) Prefracture();
        exploded = true;
        MeshFracturer.Release(this, fragmentObjects, origin);
    }
}

/// <summary>The mesh fracture facility as calls on an object.</summary>
public static class Fracture
{
    /// <summary>Prepares the pieces of <paramref name="target"/>'s mesh (adding the fracture component if it has none).</summary>
    public static MeshFracture Prefracture(GameObject target, int fragmentCount = 8)
    {
        var fracture = target.GetComponent<MeshFracture>();
        if (fracture is null)
        {
            fracture = target.AddComponent<MeshFracture>();
            fracture.fragmentCount = fragmentCount;
        }
        fracture.Prefracture();
        return fracture;
    }

    /// <summary>Explodes a prefractured object (prefracturing it first if needed).</summary>
    public static void Explode(GameObject target) => (target.GetComponent<MeshFracture>() ?? Prefracture(target)).Explode();
}
