namespace SkyVolley.Autoplay;

/// <summary>
/// Picks the moments of an autoplay run worth a picture: the jump offered, slow motion, bullets in
/// flight, the moment after the jump, the end of the level, and slow motion in the next level.
/// Asked once per drawn frame; answers the file to write, or null.
/// </summary>
public sealed class DemoPictures
{
    private readonly string folder;
    private readonly List<string> written = new();
    private int step;
    private double since = -1;
    private GameController? firstGame;

    public DemoPictures(string folder) => this.folder = folder;

    public string Folder => folder;
    public IReadOnlyList<string> Written => written;
    public bool Done => step >= Moments;

    private const int Moments = 6;

    public string? Next(EngineContext context)
    {
        if (Done || !GameController.HasInstance || !UIController.HasInstance) return null;
        var game = GameController.instance;
        var ui = UIController.instance;
        firstGame ??= game;
        double now = context.Clock.UnscaledTimeAsDouble;
        bool firstLevel = ReferenceEquals(game, firstGame);

        bool reached = step switch
        {
            0 => game.state == GameState.PreJump && PanelButtons.Offered(ui.tapToJumpGroup),
            1 or 2 => game.state == GameState.Jumping,
            3 => game.state == GameState.PostJump,
            4 => PanelButtons.Offered(ui.levelPassedGroup) || PanelButtons.Offered(ui.levelFailedGroup),
            _ => !firstLevel && game.state == GameState.Jumping,
        };
        if (!reached) { if (step != 2) since = -1; return null; }
        if (since < 0) since = now;
        double wait = step switch { 0 => 0.2, 1 => 1.0, 2 => 3.5, 3 => 0.5, 4 => 0.4, _ => 2.0 };
        if (now - since < wait) return null;

        string name = step switch
        {
            0 => "1-jump-offered.png",
            1 => "2-slow-motion.png",
            2 => "3-bullets-in-flight.png",
            3 => "4-after-the-jump.png",
            4 => "5-level-over.png",
            _ => "6-next-level.png",
        };
        step++;
        // The next moment of the same state counts from here.
        if (step != 2) since = -1;
        var path = Path.Combine(folder, name);
        written.Add(path);
        return path;
    }
}
