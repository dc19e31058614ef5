namespace SkyVolley.Scene;

/// <summary>
/// Roped platforms, one variant per <see cref="RopedPlatformType"/>: a crate on one rope, a plank on
/// two hanging ropes, a plank held sideways by two ropes. The object's origin is the platform's
/// centre. Ropes are chains of hinge-linked segments on the rope layer, the top one hinged to the
/// world, all swinging about the local Z axis; the platform (not on the rope layer) hangs from the
/// last segments by hinges too, so the game holds it still with the ropes until one is shot. A
/// killer volume under the platform knocks down the enemies it falls on; it sits well above the
/// head of anyone standing under a platform placed 4 units or more above them.
/// </summary>
internal static class ActorRopedPlatformTemplate
{
    private const float SegmentLength = 0.26f;
    private const float SegmentRadius = 0.055f;
    private const float SegmentMass = 0.4f;
    private const float PlatformMass = 5f;
    private const float KillerDepth = 0.35f;
    private const float BeamLength = 1.7f;
    private const float PostHeight = 2.6f;

    public static GameObject Build(ActorKit kit)
    {
        var root = GameObject.CreateTemplate("RopedPlatform");
        var controller = root.AddComponent<RopedPlatformController>();
        var t = root.transform;
        controller.typeObjects =
        [
            OneRopeBox(kit, t),
            TwoRopes(kit, t, "TwoRopesVertical", new(2.0f, 0.18f, 0.8f), [(new(-0.85f, 2.0f, 0), new(-0.85f, 0.09f, 0)), (new(0.85f, 2.0f, 0), new(0.85f, 0.09f, 0))]),
            TwoRopes(kit, t, "TwoRopesHorizontal", new(1.8f, 0.18f, 0.8f), [(new(-2.3f, 0.5f, 0), new(-0.85f, 0.09f, 0)), (new(2.3f, 0.5f, 0), new(0.85f, 0.09f, 0))]),
        ];
        controller.RefreshObject(0);
        return root;
    }

    private static GameObject OneRopeBox(ActorKit kit, Transform root)
    {
        var variant = new GameObject("OneRopeBox", root);
        var size = new Vector3(0.9f, 0.9f, 0.9f);
        var platform = Platform(variant.transform, size);
        ActorCrateTemplate.AddFramedBox(kit, platform.transform, size, Vector3.Zero, kit.Wood, kit.DarkWood);
        var top = new Vector3(0, 2.1f, 0);
        Anchor(kit, variant.transform, top);
        Rope(kit, variant.transform, "Rope", top, new(0, size.Y / 2, 0), platform);
        return variant;
    }

    private static GameObject TwoRopes(ActorKit kit, Transform root, string name, Vector3 size, (Vector3 From, Vector3 To)[] ropes)
    {
        var variant = new GameObject(name, root);
        var platform = Platform(variant.transform, size);
        ActorKit.Visual(platform.transform, "Plank", kit.Box(size), kit.Wood, Vector3.Zero);
        var batten = kit.Box(new(0.12f, size.Y + 0.02f, size.Z + 0.02f));
        for (int i = 0; i < 3; i++)
            ActorKit.Visual(platform.transform, "Batten" + i, batten, kit.DarkWood, new((i - 1) * size.X * 0.4f, 0, 0));
        for (int i = 0; i < ropes.Length; i++)
        {
            Anchor(kit, variant.transform, ropes[i].From);
            Rope(kit, variant.transform, "Rope" + (i + 1), ropes[i].From, ropes[i].To, platform);
        }
        return variant;
    }

    /// <summary>The hanging body, named "platform", with its killer volume underneath.</summary>
    private static GameObject Platform(Transform variant, Vector3 size)
    {
        var platform = new GameObject(RopedPlatformController.PlatformName, variant) { layer = ActorLayers.Scenery };
        platform.AddComponent<BoxCollider>().size = size;
        platform.AddComponent<Rigidbody>().mass = PlatformMass;

        var killer = new GameObject("Killer", platform.transform) { layer = ActorLayers.Sensor };
        var volume = killer.AddComponent<BoxCollider>();
        volume.size = new Vector3(size.X * 0.9f, KillerDepth, size.Z * 0.9f);
        volume.center = new Vector3(0, -size.Y / 2 - KillerDepth / 2, 0);
        volume.isTrigger = true;
        killer.AddComponent<KillerObjectController>();
        return platform;
    }

    /// <summary>What a rope hangs from, so it never hangs from nothing: an iron hook under a wooden beam for a
    /// rope that hangs down, a post for one pulled sideways. Looks only: nothing here collides.</summary>
    private static void Anchor(ActorKit kit, Transform variant, Vector3 at)
    {
        ActorKit.Visual(variant, "Anchor", kit.Box(new(0.26f, 0.14f, 0.26f)), kit.Iron, at + new Vector3(0, 0.07f, 0));
        bool hangsDown = at.Y > 1f;
        if (hangsDown)
        {
            ActorKit.Visual(variant, "Hook", kit.Cylinder(0.035f, 0.22f, 6), kit.Iron, at + new Vector3(0, 0.25f, 0));
            ActorKit.Visual(variant, "Beam", kit.Box(new(BeamLength, 0.2f, 0.24f)), kit.DarkWood, at + new Vector3(0, 0.45f, 0));
            ActorKit.Visual(variant, "BeamCap", kit.Box(new(0.3f, 0.3f, 0.3f)), kit.Iron, at + new Vector3(0, 0.45f, 0));
        }
        else
        {
            ActorKit.Visual(variant, "Post", kit.Box(new(0.22f, PostHeight, 0.22f)), kit.DarkWood, at + new Vector3(0, 0.25f, 0));
            ActorKit.Visual(variant, "PostCap", kit.Box(new(0.3f, 0.12f, 0.3f)), kit.Iron, at + new Vector3(0, 0.25f + PostHeight / 2, 0));
        }
    }

    /// <summary>A rope of hinge-linked segments from <paramref name="from"/> (hinged to the world) to
    /// <paramref name="to"/> on the platform, which hangs from its last segment.</summary>
    private static void Rope(ActorKit kit, Transform variant, string name, Vector3 from, Vector3 to, GameObject platform)
    {
        var rope = new GameObject(name, variant);
        rope.AddComponent<RopeController>();
        var span = to - from;
        int count = Math.Max(1, (int)MathF.Round(span.Length() / SegmentLength));
        float length = span.Length() / count;
        var down = Vector3.Normalize(span);
        // Each segment's +Y points up its rope, toward the anchor; the ropes lie in the XY plane.
        float roll = MathF.Atan2(down.X, -down.Y) * 180f / MathF.PI;
        var segmentMesh = kit.Cylinder(0.045f, length, 6);
        Rigidbody? above = null;
        for (int i = 0; i < count; i++)
        {
            var segment = new GameObject("Segment" + i, rope.transform) { layer = ActorLayers.Rope };
            segment.transform.localPosition = from + down * (length * (i + 0.5f));
            segment.transform.localRotation = EulerAngles.ToQuaternion(new(0, 0, roll));
            var capsule = segment.AddComponent<CapsuleCollider>();
            capsule.radius = SegmentRadius;
            capsule.height = length * 0.9f;
            var body = segment.AddComponent<Rigidbody>();
            body.mass = SegmentMass;
            var hinge = segment.AddComponent<HingeJoint>();
            hinge.anchor = new Vector3(0, length / 2, 0);
            hinge.axis = Vector3.UnitZ;
            hinge.connectedBody = above;
            ActorKit.Visual(segment.transform, "Strand", segmentMesh, kit.Rope, Vector3.Zero);
            above = body;
        }

        var hang = platform.AddComponent<HingeJoint>();
        hang.anchor = to - platform.transform.localPosition;
        hang.axis = Vector3.UnitZ;
        hang.connectedBody = above;
    }
}
