namespace SkyVolley.Cli;

/// <summary>
/// Plays the game by itself through the real input path: presses the jump button when it is
/// offered, fires while the character is in the air whenever the crosshair lines up with a
/// standing enemy, an explosive or a rope (once each), and presses restart or next when a level ends.
/// </summary>
internal static class DemoPilot
{
    private const float JumpRetrySeconds = 0.3f;
    /// <summary>Real seconds a finished level stays on screen before the pilot goes on.</summary>
    private const float EndScreenSeconds = 2.5f;
    private const float RayLength = 100f;
    private const float EdgeMargin = 0.08f;
    /// <summary>What a bullet can meet, and the scenery that would stop it first.</summary>
    private const int SightMask = ActorLayers.BulletTargetMask | (1 << ActorLayers.Scenery);
    private const float MinShotGap = 0.12f;

    private static readonly List<Component> targeted = new();
    private static float nextAction;
    private static float endSince = -1f;
    private static bool mouseHeld;
    private static Vector2? touchDownAt;
    private static GameController? seenGame;
    private static int seenStage = -1;

    /// <summary>Runs after each frame; what it injects is read by the next one.</summary>
    public static void Step(EngineContext context)
    {
        var input = context.Input;
        if (ReleasePress(input)) return;
        if (!GameController.HasInstance) return;
        var game = GameController.instance;
        if (!ReferenceEquals(game, seenGame) || game.currentStage != seenStage)
        {
            if (!ReferenceEquals(game, seenGame)) nextAction = 0f;
            seenGame = game;
            seenStage = game.currentStage;
            targeted.Clear();
            endSince = -1f;
        }
        var now = context.Clock.UnscaledTime;
        if (now < nextAction) return;
        switch (game.state)
        {
            case GameState.PreJump:
                if (TouchButton(input, "TapToJumpButton")) nextAction = now + JumpRetrySeconds;
                break;
            case GameState.Jumping:
                if (AimedAtNewTarget(game))
                {
                    input.SetMouseButton(0, true);
                    mouseHeld = true;
                    nextAction = now + MinShotGap;
                }
                break;
            case GameState.PostJump:
                if (!UIController.HasInstance) break;
                var ui = UIController.instance;
                bool passed = ui.levelPassedGroup.alpha >= 1f, failed = ui.levelFailedGroup.alpha >= 1f;
                if (!passed && !failed) break;
                if (endSince < 0f) endSince = now;
                if (now - endSince < EndScreenSeconds) break;
                TouchButton(input, passed ? "TapToProceedButton" : "TapToRestartButton");
                nextAction = now + JumpRetrySeconds;
                break;
        }
    }

    /// <summary>Lifts what the pilot pressed in the frame before; true when it did.</summary>
    private static bool ReleasePress(InputState input)
    {
        if (mouseHeld)
        {
            input.SetMouseButton(0, false);
            mouseHeld = false;
            return true;
        }
        if (touchDownAt is { } at)
        {
            input.AddTouch(new Touch { fingerId = 0, phase = TouchPhase.Ended, position = at });
            touchDownAt = null;
            return true;
        }
        return false;
    }

    /// <summary>A touch on the named button: the window overwrites the mouse pointer every frame,
    /// while a touch keeps its own position.</summary>
    private static bool TouchButton(InputState input, string buttonName)
    {
        var button = GameObject.Find(buttonName);
        if (button is null || !UILayout.Resolve(button.transform, input.screenWidth, input.screenHeight, out var placement)) return false;
        var at = placement.ScreenCenter;
        input.AddTouch(new Touch { fingerId = 0, phase = TouchPhase.Began, position = at });
        touchDownAt = at;
        return true;
    }

    /// <summary>True (and the target remembered) when a shot now would meet a standing enemy, an explosive
    /// or a rope not yet shot at, with no scenery in between, well inside its edges.</summary>
    private static bool AimedAtNewTarget(GameController game)
    {
        var level = LevelController.instance;
        if (game.currentStage >= level.curves.Count) return false;
        var muzzle = game.player.gun.fireLocation.position;
        var aim = level.curves[game.currentStage].crossair.transform.position - muzzle;
        if (aim.LengthSquared() < 1e-6f) return false;
        var direction = Vector3.Normalize(aim);
        var target = TargetOnLine(muzzle, direction);
        if (target is null || targeted.Contains(target)) return false;
        // A shot at an edge is easily missed (the target sways, a fast bullet skips a graze): lines a
        // little to either side must meet the same target.
        var side = Vector3.Normalize(Vector3.Cross(direction, Vector3.UnitY)) * EdgeMargin;
        if (TargetOnLine(muzzle + side, direction) != target || TargetOnLine(muzzle - side, direction) != target) return false;
        targeted.Add(target);
        return true;
    }

    private static Component? TargetOnLine(Vector3 from, Vector3 direction)
    {
        if (!Physics.Raycast(from, direction, out var hit, RayLength, SightMask)) return null;
        var go = hit.collider.gameObject;
        return go.layer switch
        {
            ActorLayers.EnemyBody => go.GetComponentInParent<EnemyController>() is { isAlive: true } enemy ? enemy : null,
            ActorLayers.Explosive => go.GetComponentInParent<ExplosiveController>() is { exploded: false } explosive ? explosive : null,
            ActorLayers.Rope => go.GetComponentInParent<RopedPlatformController>(),
            _ => null,
        };
    }
}
