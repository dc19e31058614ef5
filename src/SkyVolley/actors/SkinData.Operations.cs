namespace SkyVolley.Level;

/// <summary>The operations of a skin on a character model whose first nine children are its part groups.</summary>
public sealed partial class SkinData
{
    /// <summary>A skin that records the look of <paramref name="go"/>: per group, the index of its first
    /// active child, or -1 when none is active. Its type stays that of a new record.</summary>
    public static SkinData CreateFromGo(GameObject go)
    {
        var skin = new SkinData();
        var slots = skin.activeObjects!;
        for (int i = 0; i < GroupCount; i++)
        {
            var shown = GetFirstEnabledChild(go.transform.GetChild(i));
            slots[i] = shown is null ? -1 : shown.GetSiblingIndex();
        }
        return skin;
    }

    /// <summary>The first child of <paramref name="t"/> whose own active flag is set, whatever its parents; null when none.</summary>
    public static Transform? GetFirstEnabledChild(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.activeSelf) return child;
        }
        return null;
    }

    /// <summary>Per group: hides every part, then shows the part this skin names (none for -1).</summary>
    public void ApplyToGo(GameObject go)
    {
        var slots = activeObjects ?? throw new InvalidOperationException($"The skin {type} has no activeObjects.");
        for (int i = 0; i < GroupCount; i++)
        {
            var group = go.transform.GetChild(i);
            for (int c = 0; c < group.childCount; c++) group.GetChild(c).gameObject.SetActive(false);
            if (slots[i] != -1) group.GetChild(slots[i]).gameObject.SetActive(true);
        }
    }

    public override string ToString() => type.ToString();
}
