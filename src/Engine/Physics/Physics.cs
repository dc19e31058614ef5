namespace Engine.Physics;

/// <summary>Queries and settings of the running physics world.</summary>
public static class Physics
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = ~0;

    private static PhysicsWorld World => EngineContext.Current.Physics as PhysicsWorld
        ?? throw new InvalidOperationException("The engine context has no physics world.");

    public static Vector3 gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>The first collider on a layer of <paramref name="layerMask"/> met by the ray, triggers included
    /// unless <paramref name="includeTriggers"/> is false. A collider the ray starts inside is not met.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true) =>
        World.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Raycast(origin, direction, maxDistance, layerMask, true, out _);

    /// <summary>The first collider on a layer of <paramref name="layerMask"/> between <paramref name="start"/> and
    /// <paramref name="end"/>, triggers included; a zero-length line meets nothing.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers, bool includeTriggers = true) =>
        World.Linecast(start, end, layerMask, includeTriggers, out hit);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = AllLayers) =>
        World.Linecast(start, end, layerMask, true, out _);

    /// <summary>Every collider on a layer of <paramref name="layerMask"/> that overlaps the sphere, triggers included.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var results = new List<Collider>();
        World.OverlapSphere(position, radius, layerMask, true, results);
        return results.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int)"/>, into a list the caller keeps (cleared first); returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        results.Clear();
        World.OverlapSphere(position, radius, layerMask, includeTriggers, results);
        return results.Count;
    }

    /// <summary>Makes colliders on layers <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other
    /// (no contact, no trigger report), or touch again.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.Layers.SetIgnored(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if (layer1 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1), layer1, "A layer is 0 to 31.");
        if (layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer2), layer2, "A layer is 0 to 31.");
        return World.Layers.IsIgnored(layer1, layer2);
    }

    /// <summary>Brings bodies and transforms in line now (after moving transforms outside a physics step).</summary>
    public static void SyncTransforms() => World.SyncTransformsToBodies();
}
