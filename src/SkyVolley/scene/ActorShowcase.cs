/*
 * Parses the showcase's command line and opens a desktop window on a scene assembled in code. Run
 * hands DesktopHost a scene-building callback, either Build or BuildInAction, which runs Build and
 * then adds the object that sets things off. Build works in order: stage, level parent and
 * managers, then the actors, cloned from the ActorTemplates templates through Place, and last the
 * rope freeze and the bullet. The rows are laid out by loop index, and the same index is cast to
 * the enum that picks each variant.
 */
using System.Globalization;
using Engine.Desktop;

namespace SkyVolley.Scene;

/// <summary>
/// A scene of every actor: the player, an enemy of each skin (each with another animation set),
/// every crate, explosive and roped-platform variant, and a bullet in flight toward its mark.
/// Opened by "skyvolley showcase actors [--screenshot file.png] [--screenshot-at seconds] [--action]".
/// </summary>
public static class ActorShowcase
{
    /// <summary>
    /// Given to the bullet as its speedMultiplier, so that it stays in view between muzzle and
    /// mark.
    /// </summary>
    private const float BulletShowSpeed = 0.02f;

    public static int Run(string[] args)
    {
        string? screenshot = null;
        float? at = null;
        bool action = false;
        for (int i = 0; i < args.Length; i++)
        {
            // An option that needs a value but comes last fails the length test and falls through
            // to the unknown-option error and exit code 2. A malformed number makes float.Parse
            // throw instead.
            if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = Path.GetFullPath(args[++i]);
            else if (args[i] == "--screenshot-at" && i + 1 < args.Length) at = float.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--action") action = true;
            else
            {
                Console.Error.WriteLine($"skyvolley showcase actors: unknown option '{args[i]}' (options: --screenshot file.png, --screenshot-at seconds, --action)");
                return 2;
            }
        }
        var engine = new EngineSettings { ApplicationName = LaunchSettings.ApplicationName, EchoLogToConsole = true, RandomSeed = 1 };
        // The time and the fixed step apply only with a screenshot path; without one,
        // --screenshot-at is ignored. The default of 1.5 seconds is 90 frames of 1/60, later than
        // the half second at which ActorShowcaseAction fires.
        var window = new DesktopOptions
        {
            Title = "SkyVolley actors",
            Width = 1280,
            Height = 720,
            ScreenshotPath = screenshot,
            ScreenshotAtSeconds = screenshot is null ? null : at ?? 1.5f,
            FixedFrameDelta = screenshot is null ? null : 1f / 60f,
        };
        return DesktopHost.Run(engine, action ? BuildInAction : Build, window);
    }

    /// <summary>The showcase with things going off in it: a blast, a knock-down, cut ropes.</summary>
    public static void BuildInAction()
    {
        Build();
        new GameObject("Action").AddComponent<ActorShowcaseAction>();
    }

    public static void Build()
    {
        var actors = ActorTemplates.Get();
        Stage();
        var level = new GameObject("Level");
        // Bullets leave their marks in the level; nothing else of the level builder is used here.
        var levelObject = new GameObject("LevelController", null, active: false);
        // The object stays inactive until levelParent is set, so nothing that runs on activation
        // finds it missing.
        levelObject.AddComponent<LevelController>().levelParent = level.transform;
        levelObject.SetActive(true);
        new GameObject("HingeJointManager").AddComponent<HingeJointManager>();

        var player = Place(actors.player, level, new(-6.2f, 0, 1.2f), 210);
        for (int i = 0; i < actors.skinTypes.Length; i++)
        {
            var enemy = Place(actors.enemy, level, new(-3.6f + i * 1.55f, 0, 1.2f), 205).GetComponent<EnemyController>()!;
            enemy.activeSkin = (EnemySkinType)i;
            // The skin and animation fields are set before the Apply call that follows each. The
            // casts are unchecked, so both enums need a value for every index of skinTypes.
            enemy.ApplySkin();
            enemy.activeAnim = (EnemyAnimType)i;
            enemy.ApplyAnim();
            if (enemy.hasAppearAnimation) enemy.Appear();
        }
        float x = -8.2f;
        float[] widths = [1f, 1f, 2f, 1.7f, 2.2f, 2f, 0.9f];
        for (int i = 0; i < widths.Length; i++)
        {
            // x is the left edge of the next crate: half a width reaches its centre, the other
            // half plus 0.55 the next edge. The first is centred at -8.2 + 0.5 = -7.7 and the
            // second starts at -6.65. Widths follow CrateType's numeric order.
            x += widths[i] / 2;
            Place(actors.crate, level, new(x, 0, -2.6f), 180).GetComponent<CrateController>()!.SetType((CrateType)i);
            x += widths[i] / 2 + 0.55f;
        }
        for (int i = 0; i < 3; i++)
            Place(actors.explosive, level, new(4.6f + i * 1.2f, 0, 2.4f), 160).GetComponent<ExplosiveController>()!.SetType((ExplosiveType)i);
        for (int i = 0; i < 3; i++)
            Place(actors.ropedPlatform, level, new(-5.5f + i * 5.5f, 2.9f, -5.5f), 0).GetComponent<RopedPlatformController>()!.SetType((RopedPlatformType)i);

        // Both calls come after the platforms are placed and typed; ActorShowcaseAction later
        // unfreezes each platform before hitting its rope.
        HingeJointManager.instance.Init();
        HingeJointManager.instance.FreezeAll();

        var bullet = GameObject.Instantiate(actors.bullet, level.transform).GetComponent<BulletController>()!;
        bullet.gameObject.SetActive(false);
        bullet.speedMultiplier = BulletShowSpeed;
        // Read after Place has moved and turned the player, so the shot starts at the gun's final
        // position. The target's x of -1.2 lies within the fourth crate's span, -2.55 to -0.85.
        var muzzle = player.GetComponent<PlayerController>()!.gun.fireLocation.position;
        bullet.Fire(muzzle, new Vector3(-1.2f, 0.8f, -2.8f));
    }

    /// <summary>
    /// Heading is a yaw in degrees. Characters face -Z, so about 180 turns them toward the camera
    /// at +Z.
    /// </summary>
    private static GameObject Place(GameObject template, GameObject level, Vector3 position, float heading)
    {
        var go = GameObject.Instantiate(template, level.transform);
        go.transform.position = position;
        go.transform.rotation = EulerAngles.ToQuaternion(new(0, heading, 0));
        return go;
    }

    private static void Stage()
    {
        var cameraObject = new GameObject("Camera");
        cameraObject.transform.position = new Vector3(0, 4.4f, 14.5f);
        cameraObject.transform.LookAt(new Vector3(0, 2.1f, -1.8f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 38f;
        camera.backgroundColor = new Color(0.55f, 0.75f, 0.95f);

        var light = new GameObject("Light");
        light.transform.rotation = EulerAngles.ToQuaternion(new Vector3(-50f, 25f, 0f));
        var sun = light.AddComponent<DirectionalLight>();
        sun.color = new Color(1f, 0.96f, 0.88f);
        sun.ambientColor = new Color(0.45f, 0.47f, 0.52f);

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshRenderer>().Set(Mesh.CreatePlane(40, 40), new Material(new Color(0.86f, 0.72f, 0.5f), "Sand"));
        var floor = ground.AddComponent<BoxCollider>();
        floor.size = new Vector3(40, 1, 40);
        // Half the collider's height of 1 below the origin puts its top at y = 0, level with the
        // visible plane and the actors' feet.
        floor.center = new Vector3(0, -0.5f, 0);
    }
}
