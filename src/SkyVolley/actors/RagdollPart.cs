namespace SkyVolley.Actors;

/// <summary>One physical body part of a ragdoll: its rigid body and the collider beside it.</summary>
public sealed class RagdollPart
{
    public Rigidbody rb = null!;
    public Collider col = null!;

    /// <summary>Released: moves and turns freely under physics, and its collider pushes.</summary>
    public void Activate()
    {
        rb.constraints = RigidbodyConstraints.None;
        col.isTrigger = false;
    }

    /// <summary>Frozen: held where the animation puts it, and its collider only reports overlaps.</summary>
    public void Deactivate()
    {
        rb.constraints = RigidbodyConstraints.FreezeAll;
        col.isTrigger = true;
    }

    /// <summary>One part per rigid body on <paramref name="root"/> or below it (active objects, hierarchy order).</summary>
    internal static List<RagdollPart> Collect(GameObject root)
    {
        var bodies = root.GetComponentsInChildren<Rigidbody>();
        var parts = new List<RagdollPart>(bodies.Length);
        foreach (var body in bodies)
            parts.Add(new RagdollPart { rb = body, col = body.GetComponent<Collider>()! });
        return parts;
    }
}
