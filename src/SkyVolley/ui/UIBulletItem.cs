namespace SkyVolley;

/// <summary>One slot of the bullet counter.</summary>
public sealed class UIBulletItem : Behaviour
{
    public GameObject bulletOn = null!;
    public GameObject bulletOnGolden = null!;
    public bool isGolden;

    public void SetVisibility(bool visibility) { }
}
