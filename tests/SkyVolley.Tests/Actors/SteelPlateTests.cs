using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Actors;

/// <summary>Steel plates in the running game, away from the level's own objects.</summary>
public class SteelPlateTests
{
    private static readonly Vector3 Site = new(-40, 0, 0);

    [Theory]
    [InlineData(1f, 0f, 0f, -0.70710677f, 0f, -0.70710677f, 0f, 0f, -1f)]   // a face turned 45 degrees: straight across turns a right angle
    [InlineData(0f, 0f, -1f, 0f, 0f, 1f, 0f, 0f, 1f)]                      // head-on: straight back
    [InlineData(0.6f, -0.8f, 0f, 0f, 1f, 0f, 0.6f, 0.8f, 0f)]              // off the ground: the vertical part turns, the rest is kept
    public void The_mirror_turns_the_part_along_the_face_normal_and_keeps_the_rest(float dx, float dy, float dz, float nx, float ny, float nz, float ex, float ey, float ez)
    {
        var turned = SteelPlateController.Mirror(new Vector3(dx, dy, dz), new Vector3(nx, ny, nz));
        Assert.Equal(ex, turned.X, 4);
        Assert.Equal(ey, turned.Y, 4);
        Assert.Equal(ez, turned.Z, 4);
    }

    /// <summary>A plate turned 45 degrees at the site, the bullet coming along +X: it must leave along -Z, onto the
    /// enemy that stands there, whom no straight shot along the bullet's first line would touch.</summary>
    [Fact]
    public void A_bullet_off_a_steel_face_follows_the_mirror_angle_and_knocks_down_the_enemy_it_is_turned_onto()
    {
        using var host = ActorHost.Game();
        var plate = ActorHost.Spawn(ActorHost.Templates.steelPlate, Site, heading: 45).GetComponent<SteelPlateController>()!;
        plate.SetType(SteelPlateType.Square);
        var enemy = ActorHost.Enemy(host, Site + new Vector3(0, 0, -6), heading: 0);
        host.Tick();
        var face = plate.transform.Find("Square")!.Find(SteelPlateController.FaceName)!;

        var bullet = GameObject.Instantiate(ActorHost.Templates.bullet, LevelController.instance.levelParent).GetComponent<BulletController>()!;
        bullet.speed = 50f;
        var from = face.position + new Vector3(-6, 0.1f, 0);
        bullet.Fire(from, face.position + new Vector3(0, 0.1f, 0));
        Vector3? leaving = null;
        host.RunUntilOrFail(() =>
        {
            if (leaving is null && bullet.transform.position.Z < face.position.Z - 1f) leaving = bullet.transform.forward;
            return !bullet.gameObject.activeSelf;
        }, 2f, "the bullet hides");

        Assert.NotNull(leaving);
        Assert.Equal(0f, leaving!.Value.X, 3);
        Assert.Equal(-1f, leaving.Value.Z, 3);
        Assert.False(enemy.isAlive);
        Assert.Contains(TextAnnouncer.instance.txts, t => t.gameObject.activeSelf && t.text == GameController.DeflectMessage);
    }

    [Fact]
    public void The_aim_follows_a_shot_off_steel_to_what_it_meets_as_the_bullet_does()
    {
        using var host = ActorHost.Game();
        var plate = ActorHost.Spawn(ActorHost.Templates.steelPlate, Site, heading: 45).GetComponent<SteelPlateController>()!;
        plate.SetType(SteelPlateType.Square);
        var enemy = ActorHost.Enemy(host, Site + new Vector3(0, 0, -6), heading: 0);
        host.Steps(2);
        var face = plate.transform.Find("Square")!.Find(SteelPlateController.FaceName)!;

        var shot = SkyVolley.Autoplay.ShotJudge.Judge(face.position + new Vector3(-6, 0.1f, 0), face.position + new Vector3(0, 0.1f, 0));
        Assert.Equal(SkyVolley.Autoplay.ShotTargetKind.Enemy, shot.kind);
        Assert.Same(enemy, shot.enemy);
        Assert.Equal(1, shot.deflections);
    }
}
