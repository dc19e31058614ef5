namespace SkyVolley.Scene;

/// <summary>
/// The humanoid skeleton of the player, the enemies and their ghosts: 11 bones, each (when built
/// with physics) a ragdoll body with its collider on the bone itself, linked to its parent bone by
/// a ball-and-socket joint. Bone origins sit at the joints; limbs hang along -Y, the spine and the
/// head rise along +Y, and the character faces -Z. About 1.85 units tall.
/// </summary>
internal static class ActorSkeleton
{
    internal enum Shape { Box, Sphere, Capsule }

    /// <param name="Size">Box: the full size; sphere: (radius, -, -); capsule along Y: (radius, height, -).</param>
    /// <param name="Axis">The joint axis in the bone's space: along the bone.</param>
    internal sealed record Bone(string Name, string? Parent, Vector3 Position, Shape Kind, Vector3 Size, Vector3 Center,
        float Mass, Vector3 Axis, float Swing, float Twist, bool Limb);

    private static readonly Vector3 Down = -Vector3.UnitY;
    private static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>Parents before children.</summary>
    internal static readonly Bone[] Bones =
    [
        new(ActorBones.Hips, null, new(0, 1.0f, 0), Shape.Box, new(0.34f, 0.24f, 0.22f), Vector3.Zero, 10f, Up, 0, 0, false),
        new(ActorBones.Spine, ActorBones.Hips, new(0, 0.1f, 0), Shape.Box, new(0.4f, 0.44f, 0.24f), new(0, 0.23f, 0), 12f, Up, 30, 20, false),
        new(ActorBones.Head, ActorBones.Spine, new(0, 0.48f, 0), Shape.Sphere, new(0.15f, 0, 0), new(0, 0.18f, 0), 4f, Up, 40, 40, false),
        new(ActorBones.UpperArmL, ActorBones.Spine, new(-0.27f, 0.42f, 0), Shape.Capsule, new(0.065f, 0.32f, 0), new(0, -0.15f, 0), 2f, Down, 75, 40, true),
        new(ActorBones.LowerArmL, ActorBones.UpperArmL, new(0, -0.3f, 0), Shape.Capsule, new(0.055f, 0.3f, 0), new(0, -0.14f, 0), 1.5f, Down, 70, 20, true),
        new(ActorBones.UpperArmR, ActorBones.Spine, new(0.27f, 0.42f, 0), Shape.Capsule, new(0.065f, 0.32f, 0), new(0, -0.15f, 0), 2f, Down, 75, 40, true),
        new(ActorBones.LowerArmR, ActorBones.UpperArmR, new(0, -0.3f, 0), Shape.Capsule, new(0.055f, 0.3f, 0), new(0, -0.14f, 0), 1.5f, Down, 70, 20, true),
        new(ActorBones.UpperLegL, ActorBones.Hips, new(-0.1f, -0.1f, 0), Shape.Capsule, new(0.085f, 0.44f, 0), new(0, -0.21f, 0), 6f, Down, 90, 20, true),
        new(ActorBones.LowerLegL, ActorBones.UpperLegL, new(0, -0.43f, 0), Shape.Capsule, new(0.075f, 0.46f, 0), new(0, -0.22f, 0), 4f, Down, 90, 10, true),
        new(ActorBones.UpperLegR, ActorBones.Hips, new(0.1f, -0.1f, 0), Shape.Capsule, new(0.085f, 0.44f, 0), new(0, -0.21f, 0), 6f, Down, 90, 20, true),
        new(ActorBones.LowerLegR, ActorBones.UpperLegR, new(0, -0.43f, 0), Shape.Capsule, new(0.075f, 0.46f, 0), new(0, -0.22f, 0), 4f, Down, 90, 10, true),
    ];

    /// <summary>The animation path of a bone from the character's root: "Armature/Hips/Spine/...".</summary>
    internal static string PathOf(string boneName)
    {
        var bone = Find(boneName);
        return bone.Parent is null ? ActorBones.Armature + "/" + bone.Name : PathOf(bone.Parent) + "/" + bone.Name;
    }

    internal static Bone Find(string boneName)
    {
        foreach (var b in Bones) if (b.Name == boneName) return b;
        throw new ArgumentException($"The skeleton has no bone named '{boneName}'.", nameof(boneName));
    }

    /// <summary>Builds "Armature" and its bones under <paramref name="root"/>, posed as <paramref name="pose"/>.
    /// With a <paramref name="layer"/>, every bone becomes a frozen ragdoll body on it (the state a
    /// standing character is kept in); without one the skeleton only carries looks (a ghost).</summary>
    internal static Dictionary<string, Transform> Build(Transform root, ActorPose pose, int? layer, string? headTag = null)
    {
        var armature = new GameObject(ActorBones.Armature, root).transform;
        var bones = new Dictionary<string, Transform>();
        foreach (var bone in Bones)
        {
            var parent = bone.Parent is null ? armature : bones[bone.Parent];
            var go = new GameObject(bone.Name, parent);
            go.transform.localPosition = bone.Position;
            bones[bone.Name] = go.transform;
            if (layer is { } l) AddBody(go, bone, l, bone.Name == ActorBones.Head ? headTag : null, bones);
        }
        pose.ApplyTo(armature, bones);
        return bones;
    }

    private static void AddBody(GameObject go, Bone bone, int layer, string? tag, Dictionary<string, Transform> bones)
    {
        go.layer = layer;
        if (tag is not null) go.tag = tag;
        Collider collider = bone.Kind switch
        {
            Shape.Box => go.AddComponent<BoxCollider>(),
            Shape.Sphere => go.AddComponent<SphereCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
        switch (collider)
        {
            case BoxCollider box: box.size = bone.Size; break;
            case SphereCollider sphere: sphere.radius = bone.Size.X; break;
            case CapsuleCollider capsule:
                capsule.radius = bone.Size.X;
                capsule.height = bone.Size.Y;
                break;
        }
        collider.center = bone.Center;
        collider.isTrigger = true;

        var body = go.AddComponent<Rigidbody>();
        body.mass = bone.Mass;
        body.useContinuousCollision = bone.Limb;
        body.constraints = RigidbodyConstraints.FreezeAll;

        if (bone.Parent is null) return;
        var joint = go.AddComponent<CharacterJoint>();
        joint.connectedBody = bones[bone.Parent].GetComponent<Rigidbody>();
        joint.anchor = Vector3.Zero;
        joint.axis = bone.Axis;
        joint.swingLimit = bone.Swing;
        joint.twistLimits = new JointLimits(-bone.Twist, bone.Twist);
    }
}
