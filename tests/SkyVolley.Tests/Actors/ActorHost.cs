using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Actors;

/// <summary>Hosts for the actors' tests: a bare scene to place real templates in, or the whole game.</summary>
internal static class ActorHost
{
    /// <summary>An empty scene; the templates (and the layer matrix) come with <see cref="ActorTemplates.Get"/>.</summary>
    public static HeadlessHost Bare(Action? scene = null) => HeadlessHost.Start(scene: scene ?? (() => { }));

    /// <summary>The game's scene playing <paramref name="level"/>, started (the level is built and frozen).</summary>
    public static HeadlessHost Game(int level = 1)
    {
        var host = HeadlessHost.Start(
            scene: () => SkyVolleyScene.Build(new LaunchSettings { DataDirectory = EngineContext.Current.DataDirectory }),
            applicationName: LaunchSettings.ApplicationName,
            configure: ctx => ctx.Prefs.SetInt(ApplicationController.LastUnlockedLevelKey, level));
        host.Tick();
        return host;
    }

    public static ActorTemplateSet Templates => ActorTemplates.Get();

    /// <summary>A clone of <paramref name="template"/> at <paramref name="position"/>, turned <paramref name="heading"/> degrees about Y.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, float heading = 0, Transform? parent = null)
    {
        var go = GameObject.Instantiate(template, parent);
        go.transform.position = position;
        go.transform.rotation = EulerAngles.ToQuaternion(new Vector3(0, heading, 0));
        return go;
    }

    /// <summary>An enemy with a skin and an animation set applied as the level builder does, started.</summary>
    public static EnemyController Enemy(HeadlessHost host, Vector3 position, EnemyAnimType anim = EnemyAnimType.EnemyAnim1,
        EnemySkinType skin = EnemySkinType.EnemySkin1, float heading = 180)
    {
        var enemy = Spawn(Templates.enemy, position, heading).GetComponent<EnemyController>()!;
        enemy.activeSkin = skin;
        enemy.ApplySkin();
        enemy.activeAnim = anim;
        enemy.ApplyAnim();
        host.Tick();
        return enemy;
    }

    /// <summary>A static box of scenery (or of any layer).</summary>
    public static GameObject Wall(Vector3 position, Vector3 size, int layer = ActorLayers.Scenery, string name = "Wall")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>Runs whole physics steps of the current fixed step, one per frame.</summary>
    public static void Steps(this HeadlessHost host, int steps)
    {
        var clock = host.Context.Clock;
        var frame = host.FrameDelta;
        host.FrameDelta = clock.FixedDeltaTime / clock.TimeScale;
        host.RunFrames(steps);
        host.FrameDelta = frame;
    }

    public static Vector3 Centre(RagdollPart part) => part.rb.worldCenterOfMass;
}
