/*
 * Assembles the level select's objects and hands their references to a LevelSelectPanel component,
 * whose methods do the opening, paging, picking and closing. Build creates the parts from back to
 * front, then binds the buttons to that component. Cells are not created here directly: the panel
 * receives a makeCell delegate that leads back to Cell, so it decides when and how many are made.
 * ui.tapToJumpGroup must already be set when Build runs, because the button that opens the panel
 * is placed inside that group.
 */
namespace SkyVolley.Scene;

/// <summary>
/// The level select: a round LEVELS button in the top-left corner of the jump screen (the gear's
/// mirror), and the panel it opens, a card with the title, the stars of all levels, the grid of
/// levels (laid out when shown, see <see cref="LevelSelectPanel"/>), page arrows and a close button,
/// over a dark ground that takes every tap.
/// </summary>
internal static class InterfaceLevelSelect
{
    public const string LevelsButtonName = "LevelsButton";
    public const string CloseButtonName = "LevelSelectCloseButton";
    public const string PreviousButtonName = "LevelSelectPreviousButton";
    public const string NextButtonName = "LevelSelectNextButton";
    public const string CellPrefix = "LevelCell";

    private const float IconDiameter = 68f;
    /// <summary>
    /// Measured from the top-left anchor (0, 1): 50 units right and 64 down. The settings gear uses
    /// (-50, -64) from the top-right, so the two stay level only if both are changed together.
    /// </summary>
    private static readonly Vector2 IconPosition = new(50f, -64f);
    private static readonly Vector2 CellSize = new(84f, 98f);
    private const float StarSize = 22f;
    private const float StarSpacing = 24f;
    private const float ArrowDiameter = 72f;
    private static readonly Vector2 CloseSize = new(220f, 80f);

    public static LevelSelectPanel Build(UIController ui, Transform canvas)
    {
        var group = InterfaceWidgets.Panel("LevelSelect", canvas, shown: false);
        var t = group.transform;
        var ground = InterfaceWidgets.Fill("Backdrop", t).AddComponent<Image>();
        ground.color = InterfaceArt.Backdrop;
        ground.raycastTarget = true; // swallows taps beside the card

        var art = InterfaceArt.Get();
        var icons = InterfaceIcons.Get();
        var c = InterfaceWidgets.Centre;
        // The card, like the title, total row, page label and buttons below, is created at offset
        // zero in the centre. These are only starting places, and until the panel lays them out
        // they lie on top of each other.
        var card = InterfaceWidgets.Shape("Card", t, c, Vector2.Zero, new Vector2(500f, 800f), InterfaceArt.Card, cornerRadius: 36f);
        var title = InterfaceWidgets.Label("Title", t, "LEVELS", 56f, InterfaceArt.Accent, c, Vector2.Zero, new Vector2(440f, 80f));

        var total = InterfaceWidgets.Node("Total", t, c, Vector2.Zero, new Vector2(240f, 40f));
        // The star spans -93 to -59 and the label's box starts at 30 - 80 = -50. With the text
        // aligned left, the number begins 9 units after the star however many digits it has.
        InterfaceWidgets.Picture("Star", total.transform, new Vector2(-76f, 2f), new Vector2(34f, 34f), art.star, InterfaceArt.StarLit);
        var totalLabel = InterfaceWidgets.Label("Label", total.transform, "", 30f, InterfaceArt.TextLight, c, new Vector2(30f, 0f), new Vector2(160f, 40f));
        totalLabel.alignment = TextAnchor.MiddleLeft;
        var pageLabel = InterfaceWidgets.Label("Page", t, "", 24f, InterfaceArt.TextSoft, c, Vector2.Zero, new Vector2(100f, 40f));

        // Under the cells, so that it rings the chosen one.
        var ring = InterfaceWidgets.Shape("Focus", t, c, Vector2.Zero, CellSize + new Vector2(14f, 22f), InterfaceIcons.FocusRing, cornerRadius: 24f);
        var cells = InterfaceWidgets.Node("Cells", t, c, Vector2.Zero, new Vector2(480f, 600f));
        // The component goes on the canvas object, not on the group, which starts hidden. It has
        // to exist before the buttons and the cell delegate, since they capture it for their click
        // handlers.
        var panel = canvas.gameObject.AddComponent<LevelSelectPanel>();
        panel.levelSelectGroup = group;
        panel.canvas = canvas.GetComponent<Canvas>()!;
        panel.card = card.rectTransform;
        panel.title = title.rectTransform;
        panel.totalRow = total.GetComponent<RectTransform>()!;
        panel.totalLabel = totalLabel;
        panel.pageLabel = pageLabel;
        panel.cellParent = cells.GetComponent<RectTransform>()!;
        panel.focusRing = ring.rectTransform;
        // The delegate captures ui and panel, so the caller supplies only the parent and a
        // zero-based index.
        panel.makeCell = (parent, index) => Cell(parent, index, ui, panel);

        panel.previousButton = Arrow(PreviousButtonName, t, ui, panel.PreviousPage, flipped: true);
        panel.nextButton = Arrow(NextButtonName, t, ui, panel.NextPage, flipped: false);
        panel.closeButton = InterfaceWidgets.Button(CloseButtonName, t, c, Vector2.Zero, CloseSize, "CLOSE",
            InterfaceArt.BlueBase, InterfaceArt.BlueFace, ui, panel.Close, out _, out _).rectTransform;

        var levels = InterfaceWidgets.IconButton(LevelsButtonName, ui.tapToJumpGroup.transform, new Vector2(0f, 1f), IconPosition, IconDiameter,
            icons.grid, InterfaceArt.BlueBase, InterfaceArt.BlueFace, ui, () => panel.Open(ui.tapToJumpGroup));
        InterfaceWidgets.ShadowedLabel("Caption", levels.transform, "LEVELS", 18f, InterfaceArt.TextLight, c, new Vector2(0f, -50f), new Vector2(100f, 24f));
        return panel;
    }

    /// <summary>A round page arrow; the left one is the right one turned half a turn.</summary>
    private static Button Arrow(string name, Transform panel, UIController ui, Action onClick, bool flipped)
    {
        var button = InterfaceWidgets.IconButton(name, panel, InterfaceWidgets.Centre, Vector2.Zero, ArrowDiameter,
            InterfaceIcons.Get().arrow, InterfaceArt.BlueBase, InterfaceArt.BlueFace, ui, onClick);
        // Only the Icon child is turned, so the button's base and face keep their places. The
        // arrow picture is symmetric about its horizontal middle, so half a turn makes it point
        // left just as a mirror image would.
        if (flipped) button.transform.Find("Icon")!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        return button;
    }

    /// <summary>A level's cell: a rounded face with the number, three small stars under it, and a padlock for a locked level.</summary>
    private static LevelCell Cell(Transform parent, int index, UIController ui, LevelSelectPanel panel)
    {
        var c = InterfaceWidgets.Centre;
        // The index is zero-based but the name counts from one: index 0 becomes LevelCell1.
        var go = InterfaceWidgets.Node(CellPrefix + (index + 1), parent, c, Vector2.Zero, CellSize);
        var button = go.AddComponent<Button>();
        // The base sits 5 units below the face and shows as a lip. Both catch the pointer, so a
        // tap on the lip counts as well.
        InterfaceWidgets.Shape("Base", go.transform, c, new Vector2(0f, -5f), CellSize, InterfaceArt.BlueBase, cornerRadius: 18f, catchesPointer: true);
        var face = InterfaceWidgets.Shape("Face", go.transform, c, Vector2.Zero, CellSize, InterfaceArt.Row, cornerRadius: 18f, catchesPointer: true);
        var number = InterfaceWidgets.Label("Number", go.transform, "", 36f, InterfaceArt.TextLight, c, new Vector2(0f, 14f), new Vector2(CellSize.X, 50f));
        var padlock = InterfaceWidgets.Picture("Padlock", go.transform, new Vector2(0f, 0f), new Vector2(46f, 46f), InterfaceIcons.Get().padlock, InterfaceArt.StarOff);
        var art = InterfaceArt.Get();
        var stars = new Image[LevelStars.MaxStars];
        for (int i = 0; i < stars.Length; i++)
            stars[i] = InterfaceWidgets.Picture("Star" + (i + 1), go.transform, new Vector2((i - 1) * StarSpacing, -28f), new Vector2(StarSize, StarSize), art.star, InterfaceArt.StarOff);

        var cell = go.AddComponent<LevelCell>();
        cell.button = button;
        cell.face = face;
        cell.number = number;
        cell.padlock = padlock;
        cell.stars = stars;
        cell.openColor = InterfaceArt.BlueFace;
        cell.nextColor = InterfaceArt.LevelReached;
        cell.lockedColor = InterfaceArt.Row;
        cell.starLit = InterfaceArt.StarLit;
        cell.starOff = InterfaceArt.Ink;
        // The handler passes the cell object itself rather than the index, so what a press means
        // is settled by Pick at the time of the press.
        InterfaceWidgets.WirePress(button, go, ui, () => panel.Pick(cell));
        return cell;
    }
}
