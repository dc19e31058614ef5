/*
 * Lights a row of stars one after another, leaving each star's animation and sound to its
 * UIStarItem. Awake numbers the stars by their place in starItems, Reset darkens the whole row,
 * and ShowStars only adds lit stars, so Reset must come first for a smaller count to show
 * correctly.
 */
namespace SkyVolley.UI;

/// <summary>The star row of the level-passed panel.</summary>
public sealed class UIStarDisplayer : Behaviour
{
    private const float FirstStarDelay = 0.1f;
    private const float StarInterval = 0.1f;

    private static readonly ContextLocal<UIStarDisplayer?> current = new();

    public static UIStarDisplayer instance => current.Value ?? throw new InvalidOperationException("There is no UIStarDisplayer in the scene.");

    public static bool HasInstance => current.Value is { IsAlive: true };

    public UIStarItem[] starItems = [];

    protected override void Awake()
    {
        current.Value = SingleInstance.Replace(current.Value, this);
        for (int i = 0; i < starItems.Length; i++) starItems[i].popIndex = i;
    }

    public void Reset()
    {
        for (int i = 0; i < starItems.Length; i++) starItems[i].Reset();
    }

    /// <summary>Lights the first <paramref name="starCount"/> stars, 0.1 s apart from 0.1 s on.</summary>
    public void ShowStars(int starCount)
    {
        // Checked before the loop, so a count too large lights nothing; zero or less passes and
        // lights none.
        if (starCount > starItems.Length)
            throw new ArgumentOutOfRangeException(nameof(starCount), starCount, $"The star row '{name}' has {starItems.Length} stars.");
        // Three stars get delays of 0.1, 0.2 and 0.3 s.
        for (int i = 0; i < starCount; i++) starItems[i].SetOn(FirstStarDelay + StarInterval * i);
    }
}
