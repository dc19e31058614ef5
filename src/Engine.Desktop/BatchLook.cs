namespace Engine.Desktop;

/// <summary>The order batches are drawn in: lit before unlit, then by colour, so one look is one draw.</summary>
internal static class BatchLook
{
    public static int Compare(bool unlitA, Color a, bool unlitB, Color b)
    {
        int c = unlitA.CompareTo(unlitB);
        if (c != 0) return c;
        c = a.r.CompareTo(b.r);
        if (c != 0) return c;
        c = a.g.CompareTo(b.g);
        if (c != 0) return c;
        c = a.b.CompareTo(b.b);
        return c != 0 ? c : a.a.CompareTo(b.a);
    }
}
