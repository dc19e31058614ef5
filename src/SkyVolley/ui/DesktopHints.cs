namespace SkyVolley.UI;

/// <summary>
/// On a machine without a touch screen the hints name the keys: the shooting hint says Space or a
/// click, a key cap on the jump button and on the tutorial hand says SPACE. A touch screen keeps
/// the touch wording.
/// </summary>
public sealed class DesktopHints : Behaviour
{
    public const string TouchShootHint = "Tap anywhere in the air to shoot";
    public const string DesktopShootHint = "Space or click in the air to shoot";

    public Text? shootHint;
    /// <summary>Key caps shown only on the desktop.</summary>
    public GameObject[] keyCaps = [];

    protected override void Start()
    {
        bool desktop = !Input.touchSupported;
        if (shootHint is not null) shootHint.text = desktop ? DesktopShootHint : TouchShootHint;
        for (int i = 0; i < keyCaps.Length; i++) keyCaps[i].SetActive(desktop);
    }
}
