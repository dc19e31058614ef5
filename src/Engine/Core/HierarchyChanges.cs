namespace Engine;

/// <summary>
/// A count bumped on every change to the shape of a scene tree: an object made, destroyed or
/// marked for destruction, activated or deactivated, re-parented or moved among its siblings, a
/// component attached or removed, a root added or removed. Readers that cache what a walk over
/// the tree found compare it with the count they built at. One count for all trees: a change in
/// another context only costs a reader one extra walk.
/// </summary>
internal static class HierarchyChanges
{
    private static int version;

    public static int Version => Volatile.Read(ref version);

    // Interlocked: a first scene may be built on a worker thread while the window opens.
    public static void Bump() => Interlocked.Increment(ref version);
}
