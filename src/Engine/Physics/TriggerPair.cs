namespace Engine.Physics;

/// <summary>Two colliders that overlap while at least one of them is a trigger.</summary>
internal sealed class TriggerPair
{
    public Collider a = null!;
    public Collider b = null!;
    /// <summary>The physics step in which the overlap was last seen.</summary>
    public int seenStep;
    /// <summary>Whether the enter report went out (only then does a leave follow).</summary>
    public bool delivered;

    public static long KeyOf(Collider x, Collider y)
    {
        var lo = Math.Min(x.physicsId, y.physicsId);
        var hi = Math.Max(x.physicsId, y.physicsId);
        return ((long)lo << 32) | (uint)hi;
    }
}
