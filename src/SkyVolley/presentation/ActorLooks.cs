namespace SkyVolley.Presentation;

/// <summary>The meshes a character shows now: a walk of its active objects (the skin in use, the gun; not the
/// inactive ghost or spare skins) into a caller's array, without allocating.</summary>
public static class ActorLooks
{
    /// <summary>Fills <paramref name="into"/> from <paramref name="start"/> with at most <paramref name="max"/> renderers; returns how many.</summary>
    public static int Collect(Transform root, MeshRenderer?[] into, int start, int max)
    {
        int count = 0;
        Walk(root, into, start, max, ref count);
        return count;
    }

    private static void Walk(Transform t, MeshRenderer?[] into, int start, int max, ref int count)
    {
        for (int i = 0; i < t.childCount && count < max; i++)
        {
            var child = t.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            if (child.GetComponent<MeshRenderer>() is { enabled: true } r) into[start + count++] = r;
            Walk(child, into, start, max, ref count);
        }
    }
}
