namespace SkyVolley.UI;

/// <summary>One slot of the bullet counter.</summary>
public sealed class UIBulletItem : Behaviour
{
    public GameObject bulletOn = null!;
    public GameObject bulletOnGolden = null!;
    public bool isGolden;

    /// <summary>Shows or hides the slot's loaded picture (the golden one for a golden slot); the other is left alone.</summary>
    public void SetVisibility(bool visibility) => (isGolden ? bulletOnGolden : bulletOn).SetActive(visibility);
}
