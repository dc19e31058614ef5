/*
 * Checks hinge and character joints by stepping small scenes and reading where the bodies end up.
 * Each test builds its scene in the callback given to PhysicsScene.Start, which hands the bodies
 * out through captured locals, then advances it with PhysicsScene.Steps, 0.02 s a step, and
 * asserts on transforms or joint state between those calls. Three tests share the Rope helper; the
 * others hang a weight or a door, or drop a chain of limbs. The order of calls matters, since each
 * phase goes on from the positions and speeds left by the one before.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Both the capsule height and the joint anchors come from this length, so neighbours meet end
    /// to end: a joint sits half a length above its own segment's centre and half a length below
    /// the centre of the one above.
    /// </summary>
    private const float SegmentLength = 0.5f;

    /// <summary>A rope of hinge-linked segments hanging from the world at <paramref name="top"/>, each joint at its segment's top.</summary>
    private static List<Rigidbody> Rope(Vector3 top, int segments, float tiltDegrees = 0, float segmentMass = 0.5f)
    {
        var rope = new GameObject("Rope");
        var list = new List<Rigidbody>();
        // A positive tilt about +Z leans the rope toward +X: 40 degrees gives (sin 40, -cos 40),
        // about (0.64, -0.77, 0). The segments get the same rotation, so their local Y axis lies
        // along the rope.
        var down = Vector3.Transform(-Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180));
        Rigidbody? above = null;
        for (int i = 0; i < segments; i++)
        {
            var go = new GameObject("Segment" + i, rope.transform) { layer = 10 };
            // Centres lie 0.25, 0.75, 1.25 and so on along the rope, which puts the upper end of
            // segment 0 exactly at top.
            go.transform.position = top + down * (SegmentLength * (i + 0.5f));
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180);
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = 0.05f;
            c.height = SegmentLength;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = segmentMass;
            var hinge = go.AddComponent<HingeJoint>();
            hinge.anchor = new Vector3(0, SegmentLength / 2, 0);
            hinge.axis = Vector3.UnitZ;
            // Null in the first pass, which ties segment 0 to the world. Later it is the segment
            // made just before, so the list runs from top to bottom and a joint belongs to the
            // lower body of its pair.
            hinge.connectedBody = above;
            above = rb;
            list.Add(rb);
        }
        return list;
    }

    [Fact]
    public void A_frozen_rope_holds_still_when_struck_and_swings_once_unfrozen()
    {
        List<Rigidbody>? rope = null;
        Rigidbody? ball = null;
        using var host = PhysicsScene.Start(() =>
        {
            // At 40 degrees the lowest centre starts near X 2.41, well out of balance, so the rope
            // has somewhere to swing once it is released.
            rope = Rope(new Vector3(0, 5, 0), 8, tiltDegrees: 40);
            foreach (var rb in rope) rb.isKinematic = true;
            // The ball flies level at Y 3.5, where the rope is near X 1.26. It covers the gap of
            // about 4 m in under 0.3 s, well within the 50 steps.
            ball = PhysicsScene.Ball(new Vector3(-3, 3.5f, 0), radius: 0.3f, mass: 20);
            ball.useGravity = false;
            ball.velocity = new Vector3(15, 0, 0);
        });
        var start = rope!.Select(r => r.transform.position).ToArray();
        PhysicsScene.Steps(host, 50);
        // Proves there was a hit; had the ball missed, the check for stillness below would pass
        // without testing anything.
        Assert.True(ball!.velocity.X < 14, "the ball struck the rope");
        for (int i = 0; i < rope!.Count; i++) Assert.Equal(start[i], rope[i].transform.position);

        foreach (var rb in rope) rb.isKinematic = false;
        PhysicsScene.Steps(host, 25);
        var bottom = rope[^1].transform.position;
        Assert.True(bottom.X < start[^1].X - 0.5f, $"the rope swings back toward the vertical: {start[^1]} -> {bottom}");
        // Still hanging from its top: each joint holds its segments together.
        Assert.InRange(Vector3.Distance(rope[0].transform.TransformPoint(new Vector3(0, SegmentLength / 2, 0)), new Vector3(0, 5, 0)), 0, 0.02f);
        for (int i = 1; i < rope.Count; i++)
        {
            var joint = rope[i].transform.TransformPoint(new Vector3(0, SegmentLength / 2, 0));
            var end = rope[i - 1].transform.TransformPoint(new Vector3(0, -SegmentLength / 2, 0));
            Assert.InRange(Vector3.Distance(joint, end), 0, 0.03f);
        }
        PhysicsScene.Steps(host, 500); // ten seconds of swinging: nothing blows up
        // The last centre is 3.75 m along a rope hung 5 m up, so an intact rope stays within 8.75
        // m of the origin wherever it swings.
        foreach (var rb in rope) Assert.InRange(rb.transform.position.Length(), 0, 10);
    }

    [Fact]
    public void Break_force_zero_frees_the_segments_below_at_the_next_step()
    {
        List<Rigidbody>? rope = null;
        using var host = PhysicsScene.Start(() => rope = Rope(new Vector3(0, 5, 0), 6));
        PhysicsScene.Steps(host, 10);
        // Kept in a local because GetComponent returns null after the break, while the test still
        // reads isBroken and connectedBody from this object.
        var cut = rope![3].GetComponent<HingeJoint>()!;
        Assert.Same(rope[2], cut.connectedBody);
        Assert.True(float.IsPositiveInfinity(cut.breakForce));

        cut.breakForce = 0;
        PhysicsScene.Steps(host, 1);
        Assert.True(cut.isBroken);
        Assert.False(cut.IsAlive); // destroyed at the end of that frame
        Assert.Null(rope[3].GetComponent<HingeJoint>());
        Assert.Same(rope[2], cut.connectedBody); // still readable

        var hanging = rope[2].transform.position;
        PhysicsScene.Steps(host, 40);
        // Free fall covers about 3.1 m in these 0.8 s, and the scene has no ground to stop it.
        // Segment 3 starts at Y 3.25 and must be below 0.25.
        for (int i = 3; i < 6; i++) Assert.True(rope[i].transform.position.Y < 5 - SegmentLength * (i + 0.5f) - 3, $"segment {i} fell");
        Assert.InRange(Vector3.Distance(rope[2].transform.position, hanging), 0, 0.05f);
        Assert.All(rope.Take(3), r => Assert.NotNull(r.GetComponent<HingeJoint>()));
    }

    [Fact]
    public void A_joint_breaks_when_its_load_exceeds_the_break_force_and_reports_the_load_it_holds()
    {
        Rigidbody? weight = null;
        using var host = PhysicsScene.Start(() =>
        {
            weight = PhysicsScene.Box(new Vector3(0, 4, 0), new Vector3(0.2f, 0.2f, 0.2f), mass: 2);
            var hinge = weight.gameObject.AddComponent<HingeJoint>();
            // The anchor is local, 1 m above the box centre, so the box hangs from the world point
            // (0, 5, 0) and its centre should stay at Y 4.
            hinge.anchor = new Vector3(0, 1, 0);
            hinge.axis = Vector3.UnitZ;
        });
        PhysicsScene.Steps(host, 100);
        var joint = weight!.GetComponent<HingeJoint>()!;
        // Once at rest the joint carries the weight alone: 2 kg × 9.81 = 19.62 N, checked to
        // within 5 percent.
        Assert.InRange(joint.currentForce.Length(), 19.62f * 0.95f, 19.62f * 1.05f);
        Assert.InRange(weight.transform.position.Y, 3.98f, 4.02f);

        // This limit is above the resting load, so the joint must survive the next 20 steps; only
        // then does the yank show that excess load is what breaks it.
        joint.breakForce = 25;
        PhysicsScene.Steps(host, 20);
        Assert.False(joint.isBroken);
        weight.AddForce(new Vector3(0, -2000, 0)); // a yank far above 25 N
        PhysicsScene.Steps(host, 3);
        Assert.True(joint.isBroken);
        PhysicsScene.Steps(host, 25);
        Assert.True(weight.transform.position.Y < 3.5f, "the weight fell once the joint broke");
    }

    [Fact]
    public void A_hinge_with_limits_stops_at_its_limit()
    {
        Rigidbody? door = null;
        using var host = PhysicsScene.Start(() =>
        {
            door = PhysicsScene.Box(new Vector3(0.5f, 2, 0), new Vector3(1, 0.1f, 0.1f), mass: 1);
            var hinge = door.gameObject.AddComponent<HingeJoint>();
            // Puts the hinge at the door's end, at world (0, 2, 0), so gravity swings the free end
            // down until the limit holds it.
            hinge.anchor = new Vector3(-0.5f, 0, 0);
            hinge.axis = Vector3.UnitZ;
            hinge.useLimits = true;
            hinge.limits = new JointLimits(-30, 30);
        });
        PhysicsScene.Steps(host, 150);
        var joint = door!.GetComponent<HingeJoint>()!;
        Assert.InRange(MathF.Abs(joint.angle), 27, 33);
        // Checks the pose apart from the angle the joint reports. The tip is 1 m from the hinge,
        // so 30 degrees puts it at Y 1.5, where hanging straight down would give 1.
        var tip = door.transform.TransformPoint(new Vector3(0.5f, 0, 0));
        // Hanging 30 degrees below the horizontal, not straight down.
        Assert.InRange(tip.Y, 2 - MathF.Sin(33 * MathF.PI / 180), 2 - MathF.Sin(27 * MathF.PI / 180));
    }

    [Fact]
    public void Character_joints_hold_a_chain_together_within_their_swing_limit()
    {
        List<Rigidbody> parts = new();
        using var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            Rigidbody? above = null;
            for (int i = 0; i < 3; i++)
            {
                // Limbs 0.5 long and 0.6 apart leave a gap of 0.1; anchors 0.3 from each centre
                // meet in its middle, at X 0.3 for the first pair.
                var rb = PhysicsScene.Box(new Vector3(i * 0.6f, 3, 0), new Vector3(0.5f, 0.2f, 0.2f), name: "Limb" + i);
                rb.useContinuousCollision = true;
                if (above is not null)
                {
                    var joint = rb.gameObject.AddComponent<CharacterJoint>();
                    joint.connectedBody = above;
                    joint.anchor = new Vector3(-0.3f, 0, 0);
                    joint.axis = Vector3.UnitX;
                    joint.swingLimit = 20;
                    joint.twistLimits = new JointLimits(-10, 10);
                }
                parts.Add(rb);
                above = rb;
            }
        });
        PhysicsScene.Steps(host, 150);
        for (int i = 1; i < parts.Count; i++)
        {
            var socket = parts[i].transform.TransformPoint(new Vector3(-0.3f, 0, 0));
            var end = parts[i - 1].transform.TransformPoint(new Vector3(0.3f, 0, 0));
            Assert.InRange(Vector3.Distance(socket, end), 0, 0.05f);
            var a = parts[i - 1].transform.TransformDirection(Vector3.UnitX);
            var b = parts[i].transform.TransformDirection(Vector3.UnitX);
            // Rounding can carry the dot product just past 1, where Acos gives NaN and the range
            // check would fail on a perfectly straight pair.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1)) * 180 / MathF.PI;
            Assert.InRange(angle, 0, 25);
        }
        Assert.InRange(parts[0].transform.position.Y, 0, 0.3f); // it fell onto the ground
    }

    /// <summary>A joint follows its connected body in and out of the world: it waits while the body is away,
    /// holds once it joins, lets go when it is deactivated, holds again when it comes back, and lets go for
    /// good when it is destroyed.</summary>
    [Fact]
    public void A_joint_holds_only_while_its_connected_body_is_in_the_world()
    {
        Rigidbody? anchor = null, weight = null;
        using var host = PhysicsScene.Start(() =>
        {
            anchor = PhysicsScene.Box(new Vector3(0, 50, 0), Vector3.One, name: "Anchor");
            // Kinematic, so that it stays up when active; a falling anchor would take the weight
            // down with it and Drop would report a fall.
            anchor.isKinematic = true;
            anchor.gameObject.SetActive(false);
            weight = PhysicsScene.Box(new Vector3(0, 49, 0), Vector3.One, name: "Weight");
            var hinge = weight.gameObject.AddComponent<HingeJoint>();
            hinge.anchor = new Vector3(0, 0.5f, 0);
            hinge.axis = Vector3.UnitZ;
            hinge.connectedBody = anchor;
        });
        Assert.True(Drop(), "no anchor yet: the weight falls");
        anchor!.gameObject.SetActive(true);
        Assert.False(Drop(), "the anchor joined: the weight hangs");
        anchor.gameObject.SetActive(false);
        Assert.True(Drop(), "the anchor left: the weight falls");
        anchor.gameObject.SetActive(true);
        Assert.False(Drop(), "the anchor is back: the weight hangs again");
        GameObject.Destroy(anchor.gameObject);
        Assert.True(Drop(), "the anchor is gone: the weight falls");

        // How far the weight comes down in half a second, after a few steps to settle.
        bool Drop()
        {
            // Lets the change of the anchor's state take effect before the first height is read.
            PhysicsScene.Steps(host, 5);
            var y = weight!.transform.position.Y;
            // Free fall gives at least 1.2 m in this time, far over the 0.5 threshold. The
            // difference is signed, so a weight that rises counts as hanging.
            PhysicsScene.Steps(host, 25);
            return y - weight.transform.position.Y > 0.5f;
        }
    }

    [Fact]
    public void Break_force_zero_breaks_a_joint_that_carries_no_load_at_the_next_step()
    {
        List<Rigidbody>? rope = null;
        using var host = PhysicsScene.Start(() =>
        {
            rope = Rope(new Vector3(0, 5, 0), 2);
            // Without gravity the joints have no weight to hold, so the break below must come from
            // the zero limit itself and not from a load exceeding it.
            foreach (var rb in rope) rb.useGravity = false;
        });
        PhysicsScene.Steps(host, 10);
        var joint = rope![1].GetComponent<HingeJoint>()!;
        Assert.False(joint.isBroken);

        joint.breakForce = 0;
        PhysicsScene.Steps(host, 1);

        Assert.True(joint.isBroken);
    }
}
