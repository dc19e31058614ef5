namespace SkyVolley;

/// <summary>One physical body part of a ragdoll: its rigid body and the collider beside it.</summary>
public sealed class RagdollPart
{
    public Rigidbody rb = null!;
    public Collider col = null!;

    public void Activate() { }
    public void Deactivate() { }
}
