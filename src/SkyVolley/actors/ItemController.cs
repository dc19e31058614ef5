namespace SkyVolley.Actors;

/// <summary>Base of crates, explosives and roped platforms: shows one of several model variants.</summary>
public class ItemController : Behaviour
{
    public GameObject[] typeObjects = [];
    public int activeIndex;

    /// <summary>Hides every variant, then shows variant <paramref name="index"/>.</summary>
    public void RefreshObject(int index)
    {
        ShowOnly(typeObjects, index);
        activeIndex = index;
    }

    /// <summary>Deactivates every object of <paramref name="variants"/> in order, then activates the one at <paramref name="index"/>.</summary>
    internal static void ShowOnly(GameObject[] variants, int index)
    {
        for (int i = 0; i < variants.Length; i++) variants[i].SetActive(false);
        variants[index].SetActive(true);
    }
}
