namespace SkyVolley;

/// <summary>One star of the row.</summary>
public sealed class UIStarItem : Behaviour
{
    public GameObject starOn = null!;

    public void Reset() { }
    public void SetOn(float delay) { }
}
