namespace SkyVolley.Scene;

/// <summary>The player character: a humanoid of 11 ragdoll bodies on the player layer, a teal jacket
/// and a red headband that tell it from every enemy, the gun, the aiming arm and a ghost.</summary>
internal static class ActorPlayerTemplate
{
    public static GameObject Build(ActorKit kit)
    {
        var root = GameObject.CreateTemplate("Player");
        root.AddComponent<Animator>().runtimeAnimatorController = ActorAnimations.Player();
        var player = root.AddComponent<PlayerController>();

        var bones = ActorSkeleton.Build(root.transform, ActorPoses.Aim(), ActorLayers.PlayerBody);
        var dress = ActorHumanoidLook.OnBones(bones);
        ActorHumanoidLook.Shirt(kit, dress, kit.Colour("PlayerJacket", 0.1f, 0.62f, 0.66f));
        ActorHumanoidLook.Trousers(kit, dress, kit.Colour("PlayerTrousers", 0.2f, 0.21f, 0.26f));
        ActorHumanoidLook.Body(kit, dress, kit.Skin, kit.Boots, face: true);
        var headband = kit.Colour("PlayerHeadband", 0.92f, 0.15f, 0.12f);
        dress(ActorBones.Head, "Hair", kit.Sphere(0.172f), kit.Colour("PlayerHair", 0.25f, 0.16f, 0.1f), new(0, 0.25f, 0.015f), default, new(1f, 0.62f, 1f));
        dress(ActorBones.Head, "Headband", kit.Cylinder(0.174f, 0.05f), headband, new(0, 0.26f, 0));
        dress(ActorBones.Head, "Knot", kit.Box(new(0.06f, 0.12f, 0.05f)), headband, new(0, 0.22f, 0.19f), new(25, 0, 0));
        dress(ActorBones.Spine, "Vest", kit.Box(new(0.46f, 0.3f, 0.29f)), kit.Colour("PlayerVest", 0.95f, 0.75f, 0.2f), new(0, 0.3f, 0));
        ActorHumanoidLook.Gun(kit, bones, headband);

        player.hand = bones[ActorBones.UpperArmR].gameObject;
        player.ghosts = [ActorHumanoidLook.Ghost(kit, root.transform, kit.Colour("PlayerGhost", 0.3f, 0.85f, 1f, 0.35f))];
        return root;
    }
}
