namespace SkyVolley;

/// <summary>The bullet counter: one slot per bullet of the level, the golden ones last, emptied shot by shot.</summary>
public sealed class UIBulletDisplayer : Behaviour
{
    private static readonly ContextLocal<UIBulletDisplayer?> current = new();

    public static UIBulletDisplayer instance => current.Value ?? throw new InvalidOperationException("There is no UIBulletDisplayer in the scene.");

    public GameObject bulletPrefab = null!;
    public CanvasGroup bulletsParent = null!;
    public int totalBulletCount;
    public int goldenBulletCount;
    public int remainingBullets;
    public List<UIBulletItem> spawnedBulletItems = new();

    protected override void Awake() => current.Value = this;

    public void Init(int totalBulletCount, int goldenBulletCount) { }
    public void SpendBullet() { }
    public void Hide() { }
}
