namespace SkyVolley.Actors;

/// <summary>A gun; bullets leave from the world position of <see cref="fireLocation"/>. It has no behaviour of its own.</summary>
public sealed class GunController : Behaviour
{
    public Transform fireLocation = null!;
    public GameObject? laser;
}
