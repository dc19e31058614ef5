/*
 * Checks which enter, exit and collide reports physics sends, to whom, and how often. The helpers
 * Mover and Volume each build an object with a ReportRecorder, whose event list holds the reports
 * in order under the other collider's name. Tests run the host until an overlap should have begun
 * or ended, then compare those lists on one or both sides. They cover moving, compound and frozen
 * bodies, and colliders that are hidden, disabled or switched to triggers while in contact.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A kinematic-free mover: a dynamic body without gravity carried by its velocity.</summary>
    private static Rigidbody Mover(string name, Vector3 at, Vector3 velocity, bool trigger, out ReportRecorder recorder)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = 0.25f;
        c.isTrigger = trigger;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = velocity;
        recorder = go.AddComponent<ReportRecorder>();
        return rb;
    }

    /// <summary>
    /// Has no Rigidbody, so the box is static scenery; the recorder sits beside the collider and
    /// hears reports even though there is no body on this side.
    /// </summary>
    private static GameObject Volume(string name, Vector3 at, Vector3 size, bool trigger, out ReportRecorder recorder)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        recorder = go.AddComponent<ReportRecorder>();
        return go;
    }

    [Theory]
    [InlineData(true, true)]   // trigger against trigger
    [InlineData(true, false)]  // trigger mover through a solid static volume
    [InlineData(false, true)]  // solid mover through a trigger volume
    public void A_body_passing_through_a_volume_enters_once_and_leaves_once(bool moverIsTrigger, bool volumeIsTrigger)
    {
        ReportRecorder? mover = null, volume = null;
        using var host = PhysicsScene.Start(() =>
        {
            Volume("Volume", Vector3.Zero, new Vector3(1, 1, 1), volumeIsTrigger, out volume);
            Mover("Mover", new Vector3(-3, 0, 0), new Vector3(5, 0, 0), moverIsTrigger, out mover);
        });
        // The sphere touches the box at x = -0.75, after about 0.45 s, and is clear of it at 0.75,
        // about 0.3 s later.
        PhysicsScene.Steps(host, 80); // 1.6 s at 5 m/s: through and well past the box
        // Comparing whole lists rules out repeated enters during the overlap, and also any
        // "collide:" entry: one trigger in the pair is enough to make it a trigger contact.
        Assert.Equal(new[] { "enter:Volume", "exit:Volume" }, mover!.events);
        Assert.Equal(new[] { "enter:Mover", "exit:Mover" }, volume!.events);
    }

    [Fact]
    public void A_compound_body_enters_once_per_collider_and_leaves_when_one_collider_leaves()
    {
        // A body of two spheres 1 m apart; the trigger is only big enough for one of them.
        ReportRecorder? volume = null, body = null;
        Rigidbody? rb = null;
        using var host = PhysicsScene.Start(() =>
        {
            // With faces at ±0.4 and spheres of radius 0.2, a sphere overlaps the volume while its
            // centre is between -0.6 and 0.6. Being 1 m apart, both overlap it for a short while:
            // Back enters when Front is at 0.4, before Front leaves at 0.6.
            Volume("Volume", new Vector3(0, 0, 0), new Vector3(0.8f, 0.8f, 0.8f), true, out volume);
            var root = new GameObject("Body");
            root.transform.position = new Vector3(-3, 0, 0);
            foreach (var (name, x) in new[] { ("Front", 0.5f), ("Back", -0.5f) })
            {
                var part = new GameObject(name, root.transform);
                part.transform.localPosition = new Vector3(x, 0, 0);
                part.AddComponent<SphereCollider>().radius = 0.2f;
            }
            rb = root.AddComponent<Rigidbody>();
            rb.useGravity = false;
            // The recorder is on the root, which has no collider of its own, so the reports of
            // both child spheres have to reach the object that holds the body.
            body = root.AddComponent<ReportRecorder>();
        });
        rb!.velocity = new Vector3(2, 0, 0);
        // Until the front sphere is inside: x of front = -2.5 + 2t reaches about -0.6 at t = 0.95.
        host.RunUntilOrFail(() => volume!.events.Count >= 1, 5, "the front collider entering");
        Assert.Equal(new[] { "enter:Front" }, volume!.events);
        Assert.Equal(new[] { "enter:Volume" }, body!.events);
        // Front leaves while Back is inside: a leave for Front only.
        host.RunUntilOrFail(() => volume.events.Contains("exit:Front"), 5, "the front collider leaving");
        // Back is at about -0.4 when Front leaves, so it has already entered and must not be
        // reported as gone along with Front.
        Assert.Contains("enter:Back", volume.events);
        Assert.DoesNotContain("exit:Back", volume.events);
        host.RunUntilOrFail(() => volume.events.Contains("exit:Back"), 5, "the back collider leaving");
        Assert.Equal(1, volume.Count("enter:Front"));
        Assert.Equal(1, volume.Count("enter:Back"));
        // An enter and an exit for each of the two spheres; the body side counts pairs of
        // colliders, not one overlap for the whole body.
        Assert.Equal(4, body.events.Count);
    }

    [Fact]
    public void A_receiver_that_hides_itself_on_its_first_contact_gets_no_further_report_in_that_step()
    {
        // Two volumes in one place: the bullet reaches both in the same step.
        ReportRecorder? bullet = null, wallA = null, wallB = null;
        using var host = PhysicsScene.Start(() =>
        {
            // Both walls have their near face at x = -0.1, so the bullet of radius 0.25 meets them
            // together at x = -0.35, whichever pair is handled first.
            Volume("WallA", new Vector3(0, 0, 0), new Vector3(0.2f, 2, 2), false, out wallA);
            Volume("WallB", new Vector3(0, 0, 0), new Vector3(0.2f, 1, 1), false, out wallB);
            Mover("Bullet", new Vector3(-1, 0, 0), new Vector3(10, 0, 0), true, out bullet);
        });
        var hits = 0;
        // The recorder stores the event before it calls onEnter, so the first contact is kept even
        // though the bullet deactivates itself inside the report.
        bullet!.onEnter = (self, _) => { if (++hits == 1) self.gameObject.SetActive(false); };
        host.RunSeconds(1);
        // Hiding must silence the second wall's enter and also any exit to the bullet itself, as
        // the list holds every kind of report.
        Assert.Single(bullet.events);
        // The wall the bullet met first heard of it; the bullet left the world before the other pair's turn.
        var heard = wallA!.events.Concat(wallB!.events).ToList();
        // Only enters are compared, because the wall that was met may also hear an exit when the
        // bullet disappears. Joining both lists keeps the test independent of which wall comes
        // first.
        Assert.Equal(new[] { "enter:Bullet" }, heard.Where(e => e.StartsWith("enter")).ToArray());
    }

    [Fact]
    public void Disabling_or_deactivating_a_collider_inside_a_trigger_reports_its_leave_to_the_other_side()
    {
        ReportRecorder? volume = null;
        GameObject? insider = null;
        using var host = PhysicsScene.Start(() =>
        {
            Volume("Volume", Vector3.Zero, new Vector3(2, 2, 2), true, out volume);
            insider = Mover("Insider", Vector3.Zero, Vector3.Zero, false, out _).gameObject;
        });
        PhysicsScene.Steps(host, 3);
        Assert.Equal(new[] { "enter:Insider" }, volume!.events);
        PhysicsScene.Steps(host, 100); // it falls asleep inside without a false leave
        Assert.Single(volume.events);

        // Here only the collider goes and its object and body stay; further down the whole object
        // is deactivated, and both ways must end the overlap for the volume.
        insider!.GetComponent<SphereCollider>()!.enabled = false;
        PhysicsScene.Steps(host, 1);
        Assert.Equal(new[] { "enter:Insider", "exit:Insider" }, volume.events);

        insider.GetComponent<SphereCollider>()!.enabled = true;
        // The renewed overlap has to be reported before the object is hidden, or there would be no
        // second enter for the last exit to match.
        PhysicsScene.Steps(host, 2);
        insider.SetActive(false);
        PhysicsScene.Steps(host, 1);
        Assert.Equal(new[] { "enter:Insider", "exit:Insider", "enter:Insider", "exit:Insider" }, volume.events);
    }

    [Fact]
    public void A_held_trigger_moved_by_its_transform_reports_static_scenery_and_other_held_bodies()
    {
        // Frozen ragdoll parts are held triggers; death ranges are static triggers: the engine never pairs them.
        ReportRecorder? part = null;
        Rigidbody? rb = null;
        using var host = PhysicsScene.Start(() =>
        {
            Volume("Range", new Vector3(5, 0, 0), new Vector3(2, 2, 2), true, out _);
            var go = new GameObject("Part");
            var c = go.AddComponent<SphereCollider>();
            c.isTrigger = true;
            rb = go.AddComponent<Rigidbody>();
            rb.constraints = RigidbodyConstraints.FreezeAll;
            part = go.AddComponent<ReportRecorder>();
        });
        // The range covers x from 4 to 6 and the part starts at the origin, so silence here shows
        // that reports come from real overlap.
        PhysicsScene.Steps(host, 2);
        Assert.Empty(part!.events);
        // The frozen body has no velocity to carry it, so the move is a jump made through the
        // transform, and the overlap must be found from the new pose.
        rb!.transform.position = new Vector3(5, 0, 0);
        PhysicsScene.Steps(host, 2);
        Assert.Equal(new[] { "enter:Range" }, part.events);
        // Staying inside for 20 more steps must add neither a repeated enter nor a false exit.
        PhysicsScene.Steps(host, 20);
        Assert.Single(part.events);
        rb.transform.position = new Vector3(-5, 0, 0);
        PhysicsScene.Steps(host, 2);
        Assert.Equal(new[] { "enter:Range", "exit:Range" }, part.events);
    }

    [Fact]
    public void Switching_a_collider_to_trigger_at_run_time_lets_bodies_pass_and_report()
    {
        ReportRecorder? ball = null;
        GameObject? floor = null;
        using var host = PhysicsScene.Start(() =>
        {
            // The volume serves as a solid floor here, with its top face at y = 0, so the ball of
            // radius 0.5 comes to rest at about 0.5.
            floor = Volume("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), false, out _);
            var rb = PhysicsScene.Ball(new Vector3(0, 1, 0));
            ball = rb.gameObject.AddComponent<ReportRecorder>();
        });
        PhysicsScene.Steps(host, 100);
        Assert.InRange(ball!.transform.position.Y, 0.4f, 0.6f);
        Assert.Contains("collide:Floor", ball.events);
        floor!.GetComponent<BoxCollider>()!.isTrigger = true;
        // The ball has been lying still, so the switch must also set it moving again; one second
        // of free fall then takes it several metres below the floor.
        PhysicsScene.Steps(host, 50);
        Assert.True(ball.transform.position.Y < -1, $"the ball fell through, at {ball.transform.position.Y}");
        Assert.Contains("enter:Floor", ball.events);
    }

    [Fact]
    public void Held_triggers_placed_inside_static_or_held_volumes_report_their_overlap_without_moving()
    {
        // An enemy standing frozen in an explosive's death range from the moment the level is built.
        ReportRecorder? part = null, range = null, killer = null;
        using var host = PhysicsScene.Start(() =>
        {
            Volume("Range", Vector3.Zero, new Vector3(3, 3, 3), true, out range);
            var go = new GameObject("Part");
            go.AddComponent<BoxCollider>().isTrigger = true;
            // Part and range share the origin from the first step and neither ever moves, so the
            // overlap must be noticed without any motion to prompt it.
            go.AddComponent<Rigidbody>().constraints = RigidbodyConstraints.FreezeAll;
            part = go.AddComponent<ReportRecorder>();
            // A falling killer trigger (dynamic) onto the held part.
            var k = Mover("Killer", new Vector3(0, 4, 0), new Vector3(0, -4, 0), true, out killer);
            k.transform.position = new Vector3(0, 4, 0);
        });
        PhysicsScene.Steps(host, 2);
        Assert.Contains("enter:Range", part!.events);
        Assert.Contains("enter:Part", range!.events);
        // At 4 m/s the killer covers nearly 5 m in this time, enough to come down from y = 4 into
        // the part at the origin.
        PhysicsScene.Steps(host, 60);
        Assert.Contains("enter:Part", killer!.events);
        Assert.Contains("enter:Killer", part.events);
        // The overlap lasts through all 62 steps, yet it counts as one enter and no exit.
        Assert.Equal(1, part.Count("enter:Range"));
        Assert.Equal(0, part.Count("exit:Range"));
    }
}
