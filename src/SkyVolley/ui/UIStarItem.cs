namespace SkyVolley;

/// <summary>One star of the row.</summary>
public sealed class UIStarItem : Behaviour
{
    private const float PopSeconds = 1.5f;

    public GameObject starOn = null!;

    public void Reset()
    {
        starOn.SetActive(false);
        starOn.transform.localScale = Vector3.Zero;
    }

    /// <summary>The lit star is active at once but at scale 0; after <paramref name="delay"/> it springs to full size.</summary>
    public void SetOn(float delay)
    {
        starOn.SetActive(true);
        Tween.Scale(starOn, 1f, PopSeconds).SetEase(EaseType.EaseOutElastic).SetDelay(delay);
    }
}
