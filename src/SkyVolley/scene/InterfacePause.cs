/*
 * Assembles the pause card and its five buttons and hands them to a PausePanel component on the
 * canvas object, whose methods the buttons call. Build creates ground, card, title and focus ring
 * first and the buttons last, so the ring lies beneath them. Nothing built here opens the panel;
 * the caller gets the component back for that.
 */
namespace SkyVolley.Scene;

/// <summary>
/// The pause panel: a card titled PAUSED with a column of buttons (resume, restart, levels,
/// settings, quit) over a dark ground that takes every tap. The column is spaced for the screen
/// when the panel opens (see <see cref="PausePanel"/>).
/// </summary>
internal static class InterfacePause
{
    public const string ResumeButtonName = "PauseResumeButton";
    public const string RestartButtonName = "PauseRestartButton";
    public const string LevelsButtonName = "PauseLevelsButton";
    public const string SettingsButtonName = "PauseSettingsButton";
    public const string QuitButtonName = "PauseQuitButton";

    /// <summary>
    /// Five buttons of 86 take 430 of the 640 units and the title's box 84, leaving 126 for all
    /// gaps and margins. A sixth button would leave only 40.
    /// </summary>
    private static readonly Vector2 CardSize = new(440f, 640f);
    private static readonly Vector2 ButtonSize = new(320f, 86f);

    public static PausePanel Build(UIController ui, Transform canvas)
    {
        var group = InterfaceWidgets.Panel("Pause", canvas, shown: false);
        var t = group.transform;
        var ground = InterfaceWidgets.Fill("Backdrop", t).AddComponent<Image>();
        ground.color = InterfaceArt.Backdrop;
        ground.raycastTarget = true; // nothing below takes a tap while the game is paused
        var c = InterfaceWidgets.Centre;
        var card = InterfaceWidgets.Shape("Card", t, c, Vector2.Zero, CardSize, InterfaceArt.Card, cornerRadius: 36f);
        var title = InterfaceWidgets.Label("Title", t, "PAUSED", 60f, InterfaceArt.Accent, c, Vector2.Zero, new Vector2(420f, 84f));
        var ring = InterfaceWidgets.Shape("Focus", t, c, Vector2.Zero, ButtonSize, InterfaceIcons.FocusRing, cornerRadius: 34f);

        // Created before the rows, because each row's click handler is a method of this instance.
        var panel = canvas.gameObject.AddComponent<PausePanel>();
        panel.pauseGroup = group;
        panel.canvas = canvas.GetComponent<Canvas>()!;
        panel.card = card.rectTransform;
        panel.title = title.rectTransform;
        panel.focusRing = ring.rectTransform;
        // The array follows the column's order from resume to quit; a row carries no position of
        // its own that would tell the panel where it belongs.
        panel.buttons =
        [
            Row(ResumeButtonName, t, "RESUME", InterfaceArt.GreenBase, InterfaceArt.GreenFace, ui, panel.Resume),
            Row(RestartButtonName, t, "RESTART", InterfaceArt.BlueBase, InterfaceArt.BlueFace, ui, panel.Restart),
            Row(LevelsButtonName, t, "LEVELS", InterfaceArt.BlueBase, InterfaceArt.BlueFace, ui, panel.OpenLevels),
            Row(SettingsButtonName, t, "SETTINGS", InterfaceArt.BlueBase, InterfaceArt.BlueFace, ui, panel.OpenSettings),
            Row(QuitButtonName, t, "QUIT", InterfaceArt.RedBase, InterfaceArt.RedFace, ui, panel.Quit),
        ];
        return panel;
    }

    /// <summary>
    /// Each row starts at the centre, stacked on the others until the panel spaces them. The base
    /// and face images are discarded, as these buttons have no second colour variant to switch to.
    /// </summary>
    private static RectTransform Row(string name, Transform panel, string text, Color baseColor, Color faceColor, UIController ui, Action onClick) =>
        InterfaceWidgets.Button(name, panel, InterfaceWidgets.Centre, Vector2.Zero, ButtonSize, text, baseColor, faceColor, ui, onClick, out _, out _).rectTransform;
}
