namespace Engine.Core;

/// <summary>
/// A count bumped on every change to the shape of a scene tree: an object made, destroyed or
/// marked for destruction, activated or deactivated, re-parented or moved among its siblings, a
/// component attached or removed, a root added or removed. Readers that cache what a walk over
/// the tree found compare it with the count they built at. Each context counts the changes made
/// while it runs, so that contexts played side by side on several threads do not send each other's
/// readers on walks; changes made while no context runs count for every context.
/// </summary>
internal static class HierarchyChanges
{
    private static int outside;

    /// <summary>The count for the tree of <paramref name="context"/>.</summary>
    public static long VersionOf(EngineContext context) =>
        ((long)Volatile.Read(ref outside) << 32) | (uint)Volatile.Read(ref context.hierarchyVersion);

    // Interlocked: a first scene may be built on a worker thread while the window opens.
    public static void Bump()
    {
        if (EngineContext.CurrentOrNull is { } context) Interlocked.Increment(ref context.hierarchyVersion);
        else Interlocked.Increment(ref outside);
    }
}
