namespace SkyVolley.UI;

/// <summary>What the player last pressed with; the hints name that device's keys.</summary>
public enum HintDevice
{
    /// <summary>Nothing pressed yet, or a click or touch: the platform's own wording.</summary>
    Pointer,
    Keyboard,
    Gamepad,
}

/// <summary>
/// The hints name the keys of the device in the player's hands. On a machine without a touch screen
/// the shooting hint says Space or a click, and a key cap on the jump button and on the tutorial hand
/// says SPACE; a touch screen keeps the touch wording and shows no cap. Once a gamepad button is
/// pressed they name the gamepad's A instead, until a key (the keyboard's names) or a click or touch
/// (the platform's wording) comes again.
/// </summary>
public sealed class DesktopHints : Behaviour
{
    public const string TouchShootHint = "Tap anywhere in the air to shoot";
    public const string DesktopShootHint = "Space or click in the air to shoot";
    public const string GamepadShootHint = "Press A in the air to shoot";
    public const string KeyboardCap = "SPACE";
    public const string GamepadCap = "A";

    public Text? shootHint;
    /// <summary>Key caps shown only where the keys are named.</summary>
    public GameObject[] keyCaps = [];
    /// <summary>The key's name on each cap.</summary>
    public Text[] keyCapLabels = [];

    public HintDevice device { get; private set; }

    protected override void Start() => Show(HintDevice.Pointer);

    protected override void Update()
    {
        var now = LastPressedWith(device);
        if (now != device) Show(now);
    }

    private static HintDevice LastPressedWith(HintDevice before)
    {
        if (Input.GetAnyGamepadButtonDown()) return HintDevice.Gamepad;
        if (Input.GetAnyKeyDown()) return HintDevice.Keyboard;
        if (PointerWentDown()) return HintDevice.Pointer;
        return before;
    }

    private static bool PointerWentDown()
    {
        for (int b = 0; b < InputState.MouseButtonCount; b++)
            if (Input.GetMouseButtonDown(b)) return true;
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).phase == TouchPhase.Began) return true;
        return false;
    }

    private void Show(HintDevice shown)
    {
        device = shown;
        bool keys = shown != HintDevice.Pointer || !Input.touchSupported;
        bool pad = shown == HintDevice.Gamepad;
        if (shootHint is not null) shootHint.text = pad ? GamepadShootHint : keys ? DesktopShootHint : TouchShootHint;
        for (int i = 0; i < keyCaps.Length; i++) keyCaps[i].SetActive(keys);
        for (int i = 0; i < keyCapLabels.Length; i++) keyCapLabels[i].text = pad ? GamepadCap : KeyboardCap;
    }
}
