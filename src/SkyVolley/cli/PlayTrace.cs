using SkyVolley.Autoplay;

namespace SkyVolley.Cli;

/// <summary>
/// `--trace` of the play command: one line on the console for every change of the game's state,
/// every shot fired and every button offered (with its centre in window pixels from the top-left
/// corner), so that a script or a test driving the window from outside can follow the game.
/// </summary>
internal sealed class PlayTrace
{
    private GameController? game;
    private GameState state;
    private int stage = -1, shots;
    private string? offered;
    private readonly TextWriter output;

    public PlayTrace(TextWriter output) => this.output = output;

    public void Step(EngineContext context)
    {
        if (!GameController.HasInstance || !UIController.HasInstance) return;
        var current = GameController.instance;
        float now = context.Clock.UnscaledTime;
        if (!ReferenceEquals(current, game))
        {
            game = current;
            stage = -1;
            shots = 0;
            offered = null;
            output.WriteLine($"{now,7:0.00} s  level {current.currentLevel}");
        }
        if (current.state != state || current.currentStage != stage)
        {
            state = current.state;
            stage = current.currentStage;
            output.WriteLine($"{now,7:0.00} s  stage {stage + 1}: {state}");
        }
        if (current.firedBulletCount != shots)
        {
            shots = current.firedBulletCount;
            output.WriteLine($"{now,7:0.00} s  shots {shots}");
        }
        var ui = UIController.instance;
        string? button = current.state == GameState.PreJump && PanelButtons.Offered(ui.tapToJumpGroup) ? PanelButtons.Jump
            : PanelButtons.Offered(ui.levelPassedGroup) ? PanelButtons.Proceed
            : PanelButtons.Offered(ui.levelFailedGroup) ? PanelButtons.Restart : null;
        if (button == offered) return;
        offered = button;
        if (button is not null && PanelButtons.CentreOf(button, context.Input, out var centre))
            output.WriteLine($"{now,7:0.00} s  offered {button} at {centre.X:0},{context.Input.screenHeight - centre.Y:0}");
        output.Flush();
    }
}
