namespace SkyVolley;

/// <summary>Base of crates, explosives and roped platforms: shows one of several model variants.</summary>
public class ItemController : Behaviour
{
    public GameObject[] typeObjects = [];
    public int activeIndex;

    public void RefreshObject(int index) { }
}
