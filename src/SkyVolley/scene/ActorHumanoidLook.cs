namespace SkyVolley.Scene;

/// <summary>
/// The look of a humanoid: chunky low-poly limbs, a big head with eyes that show where it faces,
/// boots, hands and a gun. Parts are placed in their bone's space; a <see cref="Dresser"/> decides
/// whether a part hangs under its bone or follows it from a skin group.
/// </summary>
internal static class ActorHumanoidLook
{
    /// <summary>Puts one part on a bone: its mesh, material and placement in the bone's space.</summary>
    internal delegate void Dresser(string bone, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler = default, Vector3? scale = null);

    /// <summary>Parts that hang directly under their bones.</summary>
    internal static Dresser OnBones(Dictionary<string, Transform> bones) =>
        (bone, name, mesh, material, position, euler, scale) => ActorKit.Visual(bones[bone], name, mesh, material, position, euler, scale);

    /// <summary>Parts kept under <paramref name="holder"/> (a skin alternative) that follow their bones.</summary>
    internal static Dresser Following(Transform holder, Dictionary<string, Transform> bones) =>
        (bone, name, mesh, material, position, euler, scale) =>
        {
            var part = ActorKit.Visual(holder, name, mesh, material, Vector3.Zero, Vector3.Zero, scale);
            var follower = part.AddComponent<BoneFollower>();
            follower.bone = bones[bone];
            follower.offsetPosition = position;
            follower.offsetRotation = EulerAngles.ToQuaternion(euler);
        };

    public static void Shirt(ActorKit kit, Dresser dress, Material cloth)
    {
        dress(ActorBones.Spine, "Torso", kit.Box(new(0.44f, 0.47f, 0.27f)), cloth, new(0, 0.23f, 0));
        foreach (var side in Sides)
        {
            dress("UpperArm" + side, "Sleeve" + side, kit.Capsule(0.078f, 0.34f), cloth, new(0, -0.15f, 0));
            dress("LowerArm" + side, "Forearm" + side, kit.Capsule(0.066f, 0.31f), cloth, new(0, -0.14f, 0));
        }
    }

    public static void Trousers(ActorKit kit, Dresser dress, Material cloth)
    {
        dress(ActorBones.Hips, "Seat", kit.Box(new(0.38f, 0.27f, 0.26f)), cloth, Vector3.Zero);
        foreach (var side in Sides)
        {
            dress("UpperLeg" + side, "Thigh" + side, kit.Capsule(0.098f, 0.47f), cloth, new(0, -0.21f, 0));
            dress("LowerLeg" + side, "Shin" + side, kit.Capsule(0.087f, 0.45f), cloth, new(0, -0.2f, 0));
        }
    }

    /// <summary>Head, neck, face, hands and boots: what every character shows whatever it wears.</summary>
    public static void Body(ActorKit kit, Dresser dress, Material skin, Material boots, bool face)
    {
        dress(ActorBones.Head, "Neck", kit.Cylinder(0.075f, 0.12f, 8), skin, new(0, 0.03f, 0));
        dress(ActorBones.Head, "Face", kit.Sphere(0.165f), skin, new(0, 0.19f, 0), default, new(1f, 1.06f, 1f));
        if (face)
        {
            dress(ActorBones.Head, "Eye_L", kit.Box(new(0.045f, 0.06f, 0.03f)), kit.Ink, new(-0.062f, 0.21f, -0.152f));
            dress(ActorBones.Head, "Eye_R", kit.Box(new(0.045f, 0.06f, 0.03f)), kit.Ink, new(0.062f, 0.21f, -0.152f));
            dress(ActorBones.Head, "Nose", kit.Box(new(0.05f, 0.06f, 0.06f)), skin, new(0, 0.16f, -0.165f));
        }
        foreach (var side in Sides)
        {
            dress("LowerArm" + side, "Hand" + side, kit.Sphere(0.068f), skin, new(0, -0.31f, 0));
            dress("LowerLeg" + side, "Boot" + side, kit.Box(new(0.16f, 0.12f, 0.28f)), boots, new(0, -0.43f, -0.045f));
        }
    }

    /// <summary>A pistol in the right hand, pointing where the forearm points; its muzzle lies well
    /// clear of the body, so a bullet never starts inside its own shooter.</summary>
    public static GunController Gun(ActorKit kit, Dictionary<string, Transform> bones, Material? accent = null)
    {
        // The forearm runs along -Y; the gun's forward (-Z) is turned onto it.
        var gunObject = ActorKit.Empty(bones[ActorBones.LowerArmR], "Gun", new(0, -0.3f, 0), new(-90, 0, 0));
        ActorKit.Visual(gunObject.transform, "Slide", kit.Box(new(0.075f, 0.11f, 0.32f)), kit.GunMetal, new(0, 0.045f, -0.1f));
        ActorKit.Visual(gunObject.transform, "Barrel", kit.Cylinder(0.026f, 0.2f, 8), kit.GunMetal, new(0, 0.06f, -0.33f), new(90, 0, 0));
        ActorKit.Visual(gunObject.transform, "Grip", kit.Box(new(0.06f, 0.14f, 0.07f)), accent ?? kit.Ink, new(0, -0.05f, 0.01f), new(-12, 0, 0));
        var muzzle = ActorKit.Empty(gunObject.transform, "Muzzle", new(0, 0.06f, -0.48f));
        var gun = gunObject.AddComponent<GunController>();
        gun.fireLocation = muzzle.transform;
        return gun;
    }

    /// <summary>A see-through copy of the character on a skeleton of its own, for pose previews.</summary>
    public static GameObject Ghost(ActorKit kit, Transform root, Material glass)
    {
        var ghost = new GameObject("Ghost", root);
        var bones = ActorSkeleton.Build(ghost.transform, ActorPoses.Aim(), layer: null);
        var dress = OnBones(bones);
        Shirt(kit, dress, glass);
        Trousers(kit, dress, glass);
        Body(kit, dress, glass, glass, face: false);
        return ghost;
    }

    internal static readonly string[] Sides = ["_L", "_R"];
}
