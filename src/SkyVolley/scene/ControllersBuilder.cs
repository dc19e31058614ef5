namespace SkyVolley.Scene;

/// <summary>The game's controllers with their templates and content.</summary>
public static class ControllersBuilder
{
    /// <summary>Units per second: a stage's 10-15 units take 15-25 frames, a tracer the player sees coming.</summary>
    private const float EnemyBulletSpeed = 40f;

    public static void Build(GameObject[] themes)
    {
        var actors = ActorTemplates.Get();
        var presentation = PresentationTemplates.Get();

        // Built inactive and wired before activation, so every creation call sees its fields set.
        var root = new GameObject("Controllers", null, active: false);

        var level = root.AddComponent<LevelController>();
        level.playerPrefab = actors.player;
        level.enemyPrefab = actors.enemy;
        level.cratePrefab = actors.crate;
        level.ropedPlatformPrefab = actors.ropedPlatform;
        level.explosivePrefab = actors.explosive;
        level.hostagePrefab = actors.hostage;
        level.steelPlatePrefab = actors.steelPlate;
        level.bulletPrefab = actors.bullet;
        level.enemyBulletSpeed = EnemyBulletSpeed;
        level.crossairPrefab = presentation.crossair;
        level.curveLineMat = presentation.curveLineMat;

        root.AddComponent<HingeJointManager>();

        var game = root.AddComponent<GameController>();
        game.themes = themes;
        game.db = ContentDatabase.Get();

        root.SetActive(true);
    }
}
