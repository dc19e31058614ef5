namespace SkyVolley;

/// <summary>The game's controllers with their templates and content.</summary>
public static class ControllersBuilder
{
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
        level.bulletPrefab = actors.bullet;
        level.crossairPrefab = presentation.crossair;
        level.curveLineMat = presentation.curveLineMat;

        root.AddComponent<HingeJointManager>();

        var game = root.AddComponent<GameController>();
        game.themes = themes;
        game.db = ContentDatabase.Get();

        root.SetActive(true);
    }
}
