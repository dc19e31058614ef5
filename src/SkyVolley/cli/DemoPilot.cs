namespace SkyVolley.Cli;

/// <summary>
/// Plays without firing (the play command's --demo-hold-fire, for pictures of a failed stage):
/// presses the jump button when it is offered, lets every stage fail, and presses restart once
/// the failed panel has been up a while. Buttons are pressed by a touch, which keeps its own
/// position while the window owns the mouse pointer.
/// </summary>
internal sealed class DemoPilot
{
    private const float RetrySeconds = 0.3f;
    /// <summary>Real seconds a finished level stays on screen before the pilot goes on.</summary>
    private const float EndScreenSeconds = 2.5f;

    private float nextAction;
    private float endSince = -1f;
    private Vector2? touchDownAt;
    private GameController? seenGame;

    /// <summary>Runs after each frame; what it injects is read by the next one.</summary>
    public void Step(EngineContext context)
    {
        var input = context.Input;
        if (touchDownAt is { } at)
        {
            input.AddTouch(new Touch { fingerId = 0, phase = TouchPhase.Ended, position = at });
            touchDownAt = null;
            return;
        }
        if (!GameController.HasInstance || !UIController.HasInstance) return;
        var game = GameController.instance;
        if (!ReferenceEquals(game, seenGame))
        {
            seenGame = game;
            nextAction = 0f;
            endSince = -1f;
        }
        var now = context.Clock.UnscaledTime;
        if (now < nextAction) return;
        if (game.state == GameState.PreJump)
        {
            Touch(input, "TapToJumpButton");
            nextAction = now + RetrySeconds;
            return;
        }
        var ui = UIController.instance;
        bool passed = ui.levelPassedGroup.alpha >= 1f, failed = ui.levelFailedGroup.alpha >= 1f;
        if (game.state != GameState.PostJump || (!passed && !failed)) return;
        if (endSince < 0f) endSince = now;
        if (now - endSince < EndScreenSeconds) return;
        Touch(input, passed ? "TapToProceedButton" : "TapToRestartButton");
        nextAction = now + RetrySeconds;
    }

    private void Touch(InputState input, string buttonName)
    {
        var button = GameObject.Find(buttonName);
        if (button is null || !UILayout.Resolve(button.transform, input.screenWidth, input.screenHeight, out var placement)) return;
        var at = placement.ScreenCenter;
        input.AddTouch(new Touch { fingerId = 0, phase = TouchPhase.Began, position = at });
        touchDownAt = at;
    }
}
