namespace Engine.Desktop;

/// <summary>
/// Collects the garbage of a scene load in the frames of that load. A reload leaves the whole old
/// scene as garbage at once, and the level built next leaves its temporary lists: a frame loop that
/// allocates nothing triggers no collection to take them young, so they reach the oldest generation,
/// which grows by a region at a time until a rare full collection. Over an hour of play that shows as
/// a resident size climbing a few MiB a minute; collected here, the heap stays the size of one scene.
/// </summary>
internal sealed class SceneLoadCollector
{
    /// <summary>The load's own frame and the next, in which the new scene's level is built.</summary>
    private const int FramesAfterLoad = 2;

    private int framesLeft;

    public SceneLoadCollector(EngineContext context) => context.SceneLoaded += () => framesLeft = FramesAfterLoad;

    /// <summary>After each frame: collects once the load's frames are over.</summary>
    public void AfterFrame()
    {
        if (framesLeft == 0 || --framesLeft > 0) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}

/// <summary>
/// The C library's heap gives back what a scene load freed (the window's and the drivers' buffers of
/// the old scene): glibc keeps freed memory of every thread's arena for reuse, and with the
/// software renderer's threads those arenas only grow. Elsewhere, nothing to do.
/// </summary>
internal static class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (unavailable) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true; // not glibc (musl has no such call)
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
