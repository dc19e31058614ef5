namespace SkyVolley.UI;

/// <summary>One star of the row.</summary>
public sealed class UIStarItem : Behaviour
{
    private const float PopSeconds = 1.5f;

    public GameObject starOn = null!;
    /// <summary>The star's place in its row (0, 1, 2): each pops a little higher in pitch.</summary>
    public int popIndex;

    private bool popHeard;
    /// <summary>Made with the star as the scene is built (its panel, and so its Awake, first comes up
    /// during play), so lighting it allocates nothing; a copy made by cloning makes its own at first use.</summary>
    private Action<float>? onPopUpdate;

    public UIStarItem() => onPopUpdate = OnPopUpdate;

    public void Reset()
    {
        starOn.SetActive(false);
        starOn.transform.localScale = Vector3.Zero;
    }

    /// <summary>The lit star is active at once but at scale 0; after <paramref name="delay"/> it springs to full size with a pop.</summary>
    public void SetOn(float delay)
    {
        starOn.SetActive(true);
        popHeard = false;
        onPopUpdate ??= OnPopUpdate;
        Tween.Scale(starOn, 1f, PopSeconds).SetEase(EaseType.EaseOutElastic).SetDelay(delay).SetOnUpdate(onPopUpdate);
    }

    // The tween's first update comes when its delay is over: the moment the star shows.
    private void OnPopUpdate(float progress)
    {
        if (popHeard) return;
        popHeard = true;
        GameSounds.PlayStarPop(popIndex);
    }
}
