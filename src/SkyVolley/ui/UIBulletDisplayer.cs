namespace SkyVolley.UI;

/// <summary>The bullet counter: one slot per bullet of the level, the golden ones last, emptied shot by shot.</summary>
public sealed class UIBulletDisplayer : Behaviour
{
    private const float SlotPopSeconds = 0.25f;
    private const float FirstSlotDelay = 0.5f;
    private const float SlotInterval = 0.1f;
    private const float SlideSeconds = 0.5f;

    private static readonly ContextLocal<UIBulletDisplayer?> current = new();

    public static UIBulletDisplayer instance => current.Value ?? throw new InvalidOperationException("There is no UIBulletDisplayer in the scene.");

    public GameObject bulletPrefab = null!;
    public CanvasGroup bulletsParent = null!;
    public int totalBulletCount;
    public int goldenBulletCount;
    public int remainingBullets;
    public List<UIBulletItem> spawnedBulletItems = new();

    protected override void Awake()
    {
        current.Value = SingleInstance.Replace(current.Value, this);
        Extensions.PrepareFades(bulletsParent);
    }

    /// <summary>Builds one slot per bullet, the last <paramref name="goldenBulletCount"/> golden, popping in 0.1 s apart; the counter slides into place.</summary>
    public void Init(int totalBulletCount, int goldenBulletCount)
    {
        this.totalBulletCount = totalBulletCount;
        this.goldenBulletCount = goldenBulletCount;
        remainingBullets = totalBulletCount;
        spawnedBulletItems = new List<UIBulletItem>(Math.Max(0, totalBulletCount));
        var parent = bulletsParent.transform;
        for (int i = 0; i < totalBulletCount; i++)
        {
            var slot = GameObject.Instantiate(bulletPrefab, parent);
            var item = slot.GetComponent<UIBulletItem>()
                ?? throw new InvalidOperationException($"The bullet slot template '{bulletPrefab.name}' has no UIBulletItem.");
            if (i >= totalBulletCount - goldenBulletCount) item.isGolden = true;
            item.SetVisibility(true);
            spawnedBulletItems.Add(item);
            slot.transform.localScale = Vector3.Zero;
            Tween.Scale(slot, 1f, SlotPopSeconds).SetEase(EaseType.EaseOutSine).SetDelay(FirstSlotDelay + SlotInterval * i);
        }
        // The anchored position is the local position's X and Y.
        var counter = bulletsParent.gameObject;
        Tween.MoveLocal(counter, new Vector3(0f, 0f, counter.transform.localPosition.Z), SlideSeconds).SetEase(EaseType.EaseOutSine);
    }

    /// <summary>Empties the last loaded slot; once every slot is empty only the count goes on down.</summary>
    public void SpendBullet()
    {
        remainingBullets--;
        if (remainingBullets >= 0) spawnedBulletItems[remainingBullets].SetVisibility(false);
    }

    public void Hide() => Extensions.FadeOut(bulletsParent);
}
