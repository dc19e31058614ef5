namespace Engine;

/// <summary>A collision shape on an object (placeholder until the physics world lands).</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public bool enabled = true;
}
