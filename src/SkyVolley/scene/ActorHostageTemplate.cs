namespace SkyVolley.Scene;

/// <summary>
/// The hostage: an unarmed figure in a white shirt with an orange blindfold, hands raised. Its
/// skeleton is an enemy's (the same ragdoll on the enemy layer, head tagged), so whatever knocks an
/// enemy down knocks it down; it wears no skin groups and plays no clips, only its held pose.
/// </summary>
internal static class ActorHostageTemplate
{
    private static readonly Vector3 TargetPoint = new(0, 1.3f, 0);

    public static GameObject Build(ActorKit kit, GameDatabase database)
    {
        var root = GameObject.CreateTemplate("Hostage");
        // An animator without a controller: the figure keeps its pose until it falls.
        root.AddComponent<Animator>();
        var figure = root.AddComponent<EnemyController>();
        figure.enemyDb = database;
        var hostage = root.AddComponent<HostageController>();
        hostage.figure = figure;
        hostage.poses = [PoseClip("HostageStanding", Standing()), PoseClip("HostageKneeling", Kneeling())];

        var bones = ActorSkeleton.Build(root.transform, Standing(), ActorLayers.EnemyBody, ActorLayers.HeadTag);
        var dress = ActorHumanoidLook.OnBones(bones);
        ActorHumanoidLook.Body(kit, dress, kit.Skin, kit.Colour("HostageShoes", 0.85f, 0.85f, 0.82f), face: true);
        ActorHumanoidLook.Shirt(kit, dress, kit.Colour("HostageShirt", 0.96f, 0.96f, 0.92f));
        ActorHumanoidLook.Trousers(kit, dress, kit.Colour("HostageTrousers", 0.55f, 0.6f, 0.7f));
        dress(ActorBones.Head, "Blindfold", kit.Box(new(0.35f, 0.075f, 0.35f)), kit.Colour("Blindfold", 1f, 0.55f, 0.08f), new(0, 0.215f, -0.005f));
        dress(ActorBones.Head, "Knot", kit.Box(new(0.1f, 0.12f, 0.05f)), kit.Colour("Blindfold", 1f, 0.55f, 0.08f), new(0, 0.18f, 0.19f), new(15, 0, 0));

        // Unarmed: the point an enemy's shot would leave from, which a hostage never uses.
        var hands = ActorKit.Empty(bones[ActorBones.Spine], "Hands", new(0, 0.3f, -0.3f));
        var gun = hands.AddComponent<GunController>();
        gun.fireLocation = hands.transform;
        new GameObject(EnemyController.TargetName, root.transform).transform.localPosition = TargetPoint;
        return root;
    }

    /// <summary>Standing, both hands raised beside the head.</summary>
    private static ActorPose Standing() => new ActorPose()
        .With(ActorBones.UpperArmL, new(0, 0, -150))
        .With(ActorBones.LowerArmL, new(0, 0, 30))
        .With(ActorBones.UpperArmR, new(0, 0, 150))
        .With(ActorBones.LowerArmR, new(0, 0, -30))
        .With(ActorBones.Head, new(8, 0, 0))
        .With(ActorBones.UpperLegL, new(0, 0, -3))
        .With(ActorBones.UpperLegR, new(0, 0, 3));

    /// <summary>On its knees, hands raised.</summary>
    private static ActorPose Kneeling() => Standing()
        .WithArmature(new(0, -0.42f, 0))
        .With(ActorBones.UpperLegL, new(-5, 0, -6))
        .With(ActorBones.LowerLegL, new(-95, 0, 0))
        .With(ActorBones.UpperLegR, new(-5, 0, 6))
        .With(ActorBones.LowerLegR, new(-95, 0, 0));

    private static AnimationClip PoseClip(string name, ActorPose pose)
    {
        var clip = new AnimationClip(name, 0.1f);
        pose.KeyInto(clip, 0f);
        return clip;
    }
}
