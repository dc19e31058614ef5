namespace SkyVolley.Scene;

/// <summary>
/// The five full-screen panels, laid out for a portrait 540 x 960 canvas: welcome, tap to jump,
/// level passed (with the star row), level failed, and the transition cover on top of all.
/// </summary>
internal static class InterfacePanels
{
    public const string StartButtonName = "TapToStartButton";
    public const string JumpButtonName = "TapToJumpButton";
    private static readonly Vector2 BottomEdge = new(0.5f, 0f);
    /// <summary>Where the portrait layout had them (0.15 and 0.27 of 960), kept in units in every shape of window.</summary>
    private const float ButtonAboveBottom = 144f;
    private const float HintAboveBottom = 250f;
    public const string RestartButtonName = "TapToRestartButton";
    public const string ProceedButtonName = "TapToProceedButton";

    private static readonly Vector2 WideButton = new(340f, 108f);
    private static readonly Vector2 TitleSize = new(520f, 90f);
    private static readonly Vector2 LineSize = new(500f, 50f);
    private const float TitleFont = 62f;
    private const float LineFont = 28f;
    /// <summary>
    /// Wide enough to keep the stars apart: the middle one reaches 66 units sideways and a side one
    /// 52, together 118, which leaves a gap of 10.
    /// </summary>
    private const float StarSpacing = 128f;
    private const float SideStarSize = 104f;
    private const float MiddleStarSize = 132f;
    private const float MiddleStarRaise = 22f;

    public static void BuildWelcome(UIController ui, Transform canvas)
    {
        var group = InterfaceWidgets.Panel("Welcome", canvas, shown: true);
        var t = group.transform;
        InterfaceWidgets.ShadowedLabel("Title", t, "SKY VOLLEY", 76f, InterfaceArt.TextLight, new Vector2(0.5f, 0.74f), Vector2.Zero, TitleSize);
        // Shares the title's anchor and sits 70 units below it, so the two lines keep their
        // distance whatever the canvas height.
        InterfaceWidgets.ShadowedLabel("Tagline", t, "Leap, slow time, take them all down", LineFont, InterfaceArt.TextSoft, new Vector2(0.5f, 0.74f), new Vector2(0f, -70f), LineSize);
        // The button's two images are discarded because this button has a single colour scheme and
        // the controller keeps no reference to it.
        InterfaceWidgets.Button(StartButtonName, t, new Vector2(0.5f, 0.16f), Vector2.Zero, WideButton, "TAP TO START",
            InterfaceArt.BlueBase, InterfaceArt.BlueFace, ui, ui.OnTapToStartClicked, out _, out _);
        ui.welcomeGroup = group;
    }

    public static void BuildTapToJump(UIController ui, Transform canvas)
    {
        var group = InterfaceWidgets.Panel("TapToJump", canvas, shown: false);
        var t = group.transform;
        // On a dark pill: it sits over the ground, which may be bright.
        // Placed in canvas units up from the bottom edge, not in shares of the height: in a short landscape
        // window shares would pull the hint down onto the button.
        InterfaceWidgets.Shape("HintGround", t, BottomEdge, new Vector2(0f, HintAboveBottom), new Vector2(470f, 58f), InterfaceArt.Shadow, cornerRadius: 29f);
        InterfaceWidgets.Label("Hint", t, "Tap anywhere in the air to shoot", LineFont, InterfaceArt.TextLight, BottomEdge, new Vector2(0f, HintAboveBottom + 1f), LineSize);
        var button = InterfaceWidgets.Button(JumpButtonName, t, BottomEdge, new Vector2(0f, ButtonAboveBottom), WideButton, "TAP TO JUMP",
            InterfaceArt.RedBase, InterfaceArt.RedFace, ui, ui.OnTapToJumpClicked, out var redBg, out var redFace);
        var (greenBg, greenFace) = InterfaceWidgets.Variant(button, "Green", InterfaceArt.GreenBase, InterfaceArt.GreenFace);
        var pulse = button.gameObject.AddComponent<HarmonicScale>();
        pulse.curve = EaseType.EaseInOutSine;
        pulse.to = new Vector3(1.08f, 1.08f, 1f);
        pulse.duration = 0.55f;

        ui.tapToJumpGroup = group;
        ui.tapToJumpBtn = button.rectTransform;
        ui.tapToJumpRedBg = redBg.gameObject;
        ui.tapToJumpRedBtn = redFace.gameObject;
        ui.tapToJumpGreenBg = greenBg;
        ui.tapToJumpGreenBtn = greenFace;
    }

    public static void BuildLevelPassed(UIController ui, Transform canvas)
    {
        var group = InterfaceWidgets.Panel("LevelPassed", canvas, shown: false);
        var t = group.transform;
        InterfaceWidgets.Backdrop(t);
        // High and compact enough that in a landscape window (540 units tall) the card ends above NEXT.
        var cardAt = new Vector2(0.5f, 0.6f);
        InterfaceWidgets.Shape("Card", t, cardAt, Vector2.Zero, new Vector2(470f, 380f), InterfaceArt.Card, cornerRadius: 36f).gameObject.AddComponent<UIKeepClear>();
        InterfaceWidgets.Label("Title", t, "LEVEL PASSED", TitleFont, InterfaceArt.Accent, cardAt, new Vector2(0f, 120f), TitleSize);
        ui.starDisplayer = BuildStarRow(t, cardAt, new Vector2(0f, -10f));
        InterfaceWidgets.Label("Praise", t, "Well shot!", LineFont, InterfaceArt.TextSoft, cardAt, new Vector2(0f, -125f), LineSize);
        InterfaceWidgets.Button(ProceedButtonName, t, new Vector2(0.5f, 0.15f), Vector2.Zero, WideButton, "NEXT",
            InterfaceArt.BlueBase, InterfaceArt.BlueFace, ui, ui.OnTapToProceedClicked, out _, out _);
        ui.levelPassedGroup = group;
    }

    public static void BuildLevelFailed(UIController ui, Transform canvas)
    {
        var group = InterfaceWidgets.Panel("LevelFailed", canvas, shown: false);
        var t = group.transform;
        InterfaceWidgets.Backdrop(t);
        InterfaceWidgets.Shape("Card", t, new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(470f, 260f), InterfaceArt.Card, cornerRadius: 36f).gameObject.AddComponent<UIKeepClear>();
        InterfaceWidgets.Label("Title", t, "LEVEL FAILED", TitleFont, InterfaceArt.Failure, new Vector2(0.5f, 0.56f), new Vector2(0f, 40f), TitleSize);
        InterfaceWidgets.Label("Hint", t, "Someone is still standing", LineFont, InterfaceArt.TextSoft, new Vector2(0.5f, 0.56f), new Vector2(0f, -45f), LineSize);
        var button = InterfaceWidgets.Button(RestartButtonName, t, new Vector2(0.5f, 0.15f), Vector2.Zero, WideButton, "RESTART",
            InterfaceArt.RedBase, InterfaceArt.RedFace, ui, ui.OnTapToRestartClicked, out var redBg, out var redFace);
        var (greenBg, greenFace) = InterfaceWidgets.Variant(button, "Green", InterfaceArt.GreenBase, InterfaceArt.GreenFace);

        ui.levelFailedGroup = group;
        ui.tapToRestartBtn = button.rectTransform;
        ui.tapToRestartRedBg = redBg.gameObject;
        ui.tapToRestartRedBtn = redFace.gameObject;
        ui.tapToRestartGreenBg = greenBg;
        ui.tapToRestartGreenBtn = greenFace;
    }

    /// <summary>The cover the screen fades to when a scene is left and from when the next one comes in.</summary>
    public static void BuildTransition(UIController ui, Transform canvas)
    {
        // Any panel added to the canvas after this one would draw over the cover and stay visible
        // during a transition.
        var group = InterfaceWidgets.Panel("LevelTransition", canvas, shown: false);
        var cover = InterfaceWidgets.Fill("Cover", group.transform).AddComponent<Image>();
        cover.color = InterfaceArt.Cover;
        cover.raycastTarget = true; // swallows taps while it covers the screen
        ui.levelTransitionGroup = group;
    }

    /// <summary>Three stars, the middle one larger and raised; each shows a dim star with the lit one over it.</summary>
    private static UIStarDisplayer BuildStarRow(Transform panel, Vector2 anchor, Vector2 position)
    {
        var row = InterfaceWidgets.Node("Stars", panel, anchor, position, new Vector2(3f * StarSpacing, MiddleStarSize));
        var items = new UIStarItem[3];
        for (int i = 0; i < items.Length; i++)
        {
            bool middle = i == 1;
            float size = middle ? MiddleStarSize : SideStarSize;
            // Gives x = -128, 0 and 128 for the three stars, with only the middle one lifted by
            // 22.
            var at = new Vector2((i - 1) * StarSpacing, middle ? MiddleStarRaise : 0f);
            var art = InterfaceArt.Get();
            var star = InterfaceWidgets.Picture("Star" + (i + 1), row.transform, at, new Vector2(size, size), art.star, InterfaceArt.StarOff);
            // A child of the dim star with the same size and no offset, so it covers it exactly
            // when activated. Inactive at first, which makes each star start dim.
            var lit = InterfaceWidgets.Picture("StarOn", star.transform, Vector2.Zero, new Vector2(size, size), art.star, InterfaceArt.StarLit, active: false);
            var item = star.gameObject.AddComponent<UIStarItem>();
            item.starOn = lit.gameObject;
            // Kept from left to right, so the displayer's index 0 is the left star and index 2 the
            // right one.
            items[i] = item;
        }
        var displayer = row.AddComponent<UIStarDisplayer>();
        displayer.starItems = items;
        return displayer;
    }
}
