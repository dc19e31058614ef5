/*
 * Lays out a fixed physics scene with no randomness, so each build starts from the same positions.
 * Build places the ground and boxes itself, then calls Rope and Ragdoll once per instance. Rope
 * joins its bodies through Hinge and Ragdoll through Part. Both work outward from the top segment
 * or the pelvis, because each new joint needs the rigidbody made before it. With these constants
 * the scene holds 425 rigidbodies and 340 joints.
 */
using System.Numerics;

namespace Bench;

/// <summary>
/// The physics stress scene: 25 ragdolls of 11 bodies (20 frozen as animated enemies stand, 5
/// falling), 10 ropes of 8 segments with a 5 kg platform each, and 60 boxes on a ground.
/// </summary>
internal static class PhysicsStressWorld
{
    public const int Ragdolls = 25;
    /// <summary>
    /// Ragdolls with an index below this are frozen and the rest fall, so raising it changes the
    /// mix but not the total.
    /// </summary>
    public const int FrozenRagdolls = 20;
    public const int Ropes = 10;
    public const int RopeSegments = 8;
    public const int Boxes = 60;
    /// <summary>
    /// Segment spacing, capsule height and hinge anchors all derive from this, so the chain stays
    /// joined end to end when it changes.
    /// </summary>
    private const float SegmentLength = 0.3f;

    public static void Build()
    {
        var ground = new GameObject("Ground");
        // The ground is 1 thick, so a centre at -0.5 puts its top face at y = 0.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);

        for (int i = 0; i < Boxes; i++)
        {
            // Integer division picks the stack and the remainder the level: box 7 is level 1 of
            // stack 2, at x = -17.6, y = 0.77. Levels are 0.52 apart for boxes 0.5 tall, so they
            // start with a 0.02 gap instead of overlapping.
            var go = new GameObject("Box" + i);
            // Rows of short stacks, so boxes rest on boxes.
            go.transform.position = new Vector3(-20 + (i / 3) * 1.2f, 0.25f + (i % 3) * 0.52f, 10);
            go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            go.AddComponent<Rigidbody>().mass = 2;
        }

        // Even ropes start 20 degrees off vertical, so they swing once the simulation runs; odd
        // ones hang straight.
        for (int r = 0; r < Ropes; r++) Rope(new Vector3(-15 + r * 3, 6, -10), tilt: r % 2 == 0 ? 20 : 0);

        for (int i = 0; i < Ragdolls; i++)
        {
            var frozen = i < FrozenRagdolls;
            var at = frozen ? new Vector3(-24 + i * 2.5f, 1.0f, 0) : new Vector3(-6 + (i - FrozenRagdolls) * 3, 4f, 4);
            Ragdoll(at, frozen);
        }
    }

    private static void Rope(Vector3 top, float tilt)
    {
        var root = new GameObject("Rope");
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathF.PI / 180);
        // A 20 degree tilt gives roughly (0.34, -0.94, 0). Segments are placed along this
        // direction and share its rotation, so their local anchors line up with it.
        var down = Vector3.Transform(-Vector3.UnitY, turn);
        Rigidbody? above = null;
        for (int i = 0; i < RopeSegments; i++)
        {
            var go = new GameObject("Segment" + i, root.transform) { layer = 10 };
            // The half step puts centres at 0.15, 0.45 and so on, so each segment's top end meets
            // the bottom end of the one before.
            go.transform.position = top + down * (SegmentLength * (i + 0.5f));
            go.transform.rotation = turn;
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = 0.04f;
            c.height = SegmentLength;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 0.5f;
            // The top segment passes null, as no body is above it.
            Hinge(go, above, new Vector3(0, SegmentLength / 2, 0));
            above = rb;
        }
        var platform = new GameObject("platform", root.transform);
        // The extra 0.1 is half the platform's thickness, so its top face, where the hinge sits,
        // touches the rope's end.
        platform.transform.position = top + down * (SegmentLength * RopeSegments + 0.1f);
        platform.transform.rotation = turn;
        platform.AddComponent<BoxCollider>().size = new Vector3(1, 0.2f, 1);
        platform.AddComponent<Rigidbody>().mass = 5;
        Hinge(platform, above, new Vector3(0, 0.1f, 0));
    }

    private static void Hinge(GameObject go, Rigidbody? connected, Vector3 anchor)
    {
        var hinge = go.AddComponent<Engine.Physics.HingeJoint>();
        hinge.anchor = anchor;
        hinge.axis = Vector3.UnitZ; // one axis along the whole chain swings plausibly
        hinge.connectedBody = connected;
    }

    /// <summary>An 11-part ragdoll whose parts are nested like a skeleton (pelvis at the root).</summary>
    private static void Ragdoll(Vector3 at, bool frozen)
    {
        var root = new GameObject("Enemy");
        root.transform.position = at;
        // The pelvis has no connected body, so Part adds no joint and ignores the anchor and axis
        // given here.
        var pelvis = Part(root.transform, "Pelvis", Vector3.Zero, new Vector3(0.35f, 0.2f, 0.2f), 8, frozen, null, Vector3.Zero, Vector3.UnitY);
        var chest = Part(pelvis.transform, "Chest", new Vector3(0, 0.35f, 0), new Vector3(0.4f, 0.4f, 0.22f), 10, frozen, pelvis, new Vector3(0, -0.2f, 0), Vector3.UnitY);
        Part(chest.transform, "Head", new Vector3(0, 0.4f, 0), new Vector3(0.2f, 0.2f, 0.2f), 4, frozen, chest, new Vector3(0, -0.12f, 0), Vector3.UnitY);
        // The sign mirrors the limbs. Arm anchors use -side so that they fall on the end nearer
        // the body.
        foreach (var side in new[] { -1f, 1f })
        {
            var upperArm = Part(chest.transform, "UpperArm", new Vector3(side * 0.35f, 0.12f, 0), new Vector3(0.28f, 0.1f, 0.1f), 2, frozen, chest, new Vector3(-side * 0.14f, 0, 0), new Vector3(side, 0, 0));
            Part(upperArm.transform, "LowerArm", new Vector3(side * 0.3f, 0, 0), new Vector3(0.28f, 0.09f, 0.09f), 1.5f, frozen, upperArm, new Vector3(-side * 0.14f, 0, 0), new Vector3(side, 0, 0));
            var upperLeg = Part(pelvis.transform, "UpperLeg", new Vector3(side * 0.1f, -0.3f, 0), new Vector3(0.14f, 0.38f, 0.14f), 6, frozen, pelvis, new Vector3(0, 0.19f, 0), -Vector3.UnitY);
            Part(upperLeg.transform, "LowerLeg", new Vector3(0, -0.42f, 0), new Vector3(0.12f, 0.4f, 0.12f), 4, frozen, upperLeg, new Vector3(0, 0.2f, 0), -Vector3.UnitY);
        }
    }

    private static Rigidbody Part(Transform parent, string name, Vector3 localPosition, Vector3 size, float mass, bool frozen,
        Rigidbody? connected, Vector3 anchor, Vector3 axis)
    {
        var go = new GameObject(name, parent) { layer = 8 };
        if (name == "Head") go.tag = "TargetHead";
        go.transform.localPosition = localPosition;
        var box = go.AddComponent<BoxCollider>();
        // The size goes on the collider and not on the transform's scale, so the offsets of nested
        // parts are not stretched.
        box.size = size;
        // Frozen parts are triggers with all motion locked, yet they still get their joints below;
        // falling parts are solid and use continuous collision.
        box.isTrigger = frozen;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useContinuousCollision = !frozen;
        rb.constraints = frozen ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.None;
        if (connected is not null)
        {
            var joint = go.AddComponent<CharacterJoint>();
            joint.connectedBody = connected;
            joint.anchor = anchor;
            joint.axis = axis;
            joint.swingLimit = 40;
            joint.twistLimits = new JointLimits(-20, 20);
        }
        return rb;
    }
}
