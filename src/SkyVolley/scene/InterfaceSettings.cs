namespace SkyVolley.Scene;

/// <summary>
/// The settings: a gear button in the top corner of the tap-to-jump panel, and the overlay it
/// opens (a card with the sound, vibration and reduce-motion switches and a close button, and the ring of
/// the keys' choice) over a dark ground that takes every tap, so none reaches the jump button below.
/// </summary>
internal static class InterfaceSettings
{
    public const string SettingsButtonName = "SettingsButton";
    public const string SoundToggleName = "SoundToggle";
    public const string VibrationToggleName = "VibrationToggle";
    public const string ReduceMotionToggleName = "ReduceMotionToggle";
    public const string CloseButtonName = "SettingsCloseButton";

    private const float GearDiameter = 68f;
    /// <summary>Level with the level-step bar, right of its last circle.</summary>
    private static readonly Vector2 GearPosition = new(-50f, -64f);
    private static readonly Vector2 CardAnchor = new(0.5f, 0.56f);
    private static readonly Vector2 CardSize = new(470f, 590f);
    private static readonly Vector2 RowSize = new(400f, 96f);
    private static readonly Vector2 TrackSize = new(112f, 56f);
    private const float KnobSize = 46f;
    private const float KnobTravel = 28f;
    private static readonly Vector2 CloseSize = new(300f, 96f);
    /// <summary>Small enough that the longest name, REDUCE MOTION, ends clear of its switch.</summary>
    private const float RowFontSize = 28f;

    public static SettingsPanel Build(UIController ui, Transform canvas)
    {
        var group = InterfaceWidgets.Panel("Settings", canvas, shown: false);
        var t = group.transform;
        var ground = InterfaceWidgets.Fill("Backdrop", t).AddComponent<Image>();
        ground.color = InterfaceArt.Backdrop;
        ground.raycastTarget = true; // swallows taps beside the card
        // The card and all on it, scaled down as one on a window too low for it (see SettingsPanel).
        var content = InterfaceWidgets.Node("Content", t, CardAnchor, Vector2.Zero, CardSize).transform;
        var c = InterfaceWidgets.Centre;
        InterfaceWidgets.Shape("Card", content, c, Vector2.Zero, CardSize, InterfaceArt.Card, cornerRadius: 36f).gameObject.AddComponent<UIKeepClear>();
        InterfaceWidgets.Label("Title", content, "SETTINGS", 56f, InterfaceArt.Accent, c, new Vector2(0f, 225f), new Vector2(440f, 80f));
        // Under the rows and the close button, so that it rings the chosen one.
        var ring = InterfaceWidgets.Shape("Focus", content, c, Vector2.Zero, RowSize, InterfaceIcons.FocusRing, cornerRadius: 32f);

        var panel = canvas.gameObject.AddComponent<SettingsPanel>();
        panel.settingsGroup = group;
        panel.coveredGroup = ui.tapToJumpGroup;
        panel.canvas = canvas.GetComponent<Canvas>()!;
        panel.content = content.GetComponent<RectTransform>()!;
        panel.soundSwitch = ToggleRow(SoundToggleName, content, "SOUND", new Vector2(0f, 118f), ui, panel.ToggleSound);
        panel.vibrationSwitch = ToggleRow(VibrationToggleName, content, "VIBRATION", new Vector2(0f, 6f), ui, panel.ToggleVibration);
        panel.reduceMotionSwitch = ToggleRow(ReduceMotionToggleName, content, "REDUCE MOTION", new Vector2(0f, -106f), ui, panel.ToggleReduceMotion);
        var close = InterfaceWidgets.Button(CloseButtonName, content, c, new Vector2(0f, -226f), CloseSize, "CLOSE",
            InterfaceArt.BlueBase, InterfaceArt.BlueFace, ui, panel.Close, out _, out _);
        panel.focusRing = ring.rectTransform;
        panel.choices = [Rect(panel.soundSwitch), Rect(panel.vibrationSwitch), Rect(panel.reduceMotionSwitch!), close.rectTransform];

        InterfaceWidgets.IconButton(SettingsButtonName, ui.tapToJumpGroup.transform, new Vector2(1f, 1f), GearPosition, GearDiameter,
            InterfaceArt.Get().gear, InterfaceArt.BlueBase, InterfaceArt.BlueFace, ui, panel.Open);
        return panel;
    }

    private static RectTransform Rect(Behaviour row) => row.GetComponent<RectTransform>()!;

    /// <summary>A row that flips its switch when clicked anywhere: the name on the left, the switch on the right.</summary>
    private static UISwitch ToggleRow(string name, Transform card, string text, Vector2 position, UIController ui, Action onClick)
    {
        var row = InterfaceWidgets.Node(name, card, InterfaceWidgets.Centre, position, RowSize);
        var button = row.AddComponent<Button>();
        InterfaceWidgets.Shape("Ground", row.transform, InterfaceWidgets.Centre, Vector2.Zero, RowSize, InterfaceArt.Row,
            cornerRadius: 24f, catchesPointer: true);
        var label = InterfaceWidgets.Label("Label", row.transform, text, RowFontSize, InterfaceArt.TextLight, InterfaceWidgets.Centre,
            new Vector2(-48f, 0f), new Vector2(RowSize.X - 140f, RowSize.Y));
        label.alignment = TextAnchor.MiddleLeft;

        var trackAt = new Vector2(RowSize.X * 0.5f - TrackSize.X * 0.5f - 20f, 0f);
        var track = InterfaceWidgets.Shape("Track", row.transform, InterfaceWidgets.Centre, trackAt, TrackSize, InterfaceArt.SwitchOff,
            cornerRadius: TrackSize.Y * 0.5f, catchesPointer: true);
        var state = InterfaceWidgets.Label("State", track.transform, "OFF", 20f, InterfaceArt.TextLight, InterfaceWidgets.Centre,
            Vector2.Zero, new Vector2(56f, TrackSize.Y));
        var knob = InterfaceWidgets.Shape("Knob", track.transform, InterfaceWidgets.Centre, Vector2.Zero, new Vector2(KnobSize, KnobSize),
            InterfaceArt.TextLight, ImageShape.Circle);

        var toggle = row.AddComponent<UISwitch>();
        toggle.track = track;
        toggle.knob = knob.rectTransform;
        toggle.stateLabel = state;
        toggle.onColor = InterfaceArt.GreenFace;
        toggle.offColor = InterfaceArt.SwitchOff;
        toggle.knobTravel = KnobTravel;
        InterfaceWidgets.WirePress(button, row, ui, onClick);
        return toggle;
    }
}
