namespace SkyVolley.Cli;

/// <summary>Plays the game by itself through the real input path: clicks the jump button when it
/// is offered and taps at a steady beat while the character is in the air.</summary>
internal static class DemoPilot
{
    /// <summary>Real seconds between two shots.</summary>
    private const float ShotInterval = 0.45f;
    private const float JumpDelay = 0.6f;

    private static float nextAction;
    private static bool pressed;

    public static void Step(EngineContext context)
    {
        if (!GameController.HasInstance) return;
        var input = context.Input;
        var now = context.Clock.UnscaledTime;
        if (pressed)
        {
            input.SetMouseButton(0, false);
            pressed = false;
            return;
        }
        if (now < nextAction) return;
        var game = GameController.instance;
        if (game.state == GameState.PreJump)
        {
            var button = GameObject.Find("TapToJumpButton");
            if (button is null || !UILayout.Resolve(button.transform, input.screenWidth, input.screenHeight, out var placement)) return;
            Press(input, placement.ScreenCenter);
            nextAction = now + JumpDelay;
        }
        else if (game.state == GameState.Jumping)
        {
            Press(input, new Vector2(input.screenWidth * 0.5f, input.screenHeight * 0.5f));
            nextAction = now + ShotInterval;
        }
    }

    private static void Press(InputState input, Vector2 at)
    {
        input.mousePosition = at;
        input.SetMouseButton(0, true);
        pressed = true;
    }
}
