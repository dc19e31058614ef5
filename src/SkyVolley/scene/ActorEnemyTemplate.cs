/*
 * Builds the enemy template in an order its child indices depend on: empty group holders first,
 * then the skeleton, then the clothing, which needs both. Head, hands, boots and gun hang directly
 * under the bones and belong to no skin. Each skin alternative is instead a holder under its
 * group, with parts that follow the bones, so a whole alternative can be switched as one object.
 * The group methods create these holders through Alternative, and the first skin is applied once
 * they are all filled.
 */
namespace SkyVolley.Scene;

/// <summary>
/// The enemy: a humanoid whose first nine root children are its skin groups (body colour,
/// trousers, hair, hat, mask, glasses, beard, backpack, belt), each holding alternative parts of
/// which a skin shows at most one; then its ragdoll skeleton on the enemy layer with the head
/// tagged "TargetHead", the "Target" point and the ghost.
/// </summary>
internal static class ActorEnemyTemplate
{
    public const string TargetName = EnemyController.TargetName;
    /// <summary>
    /// Relative to the root and not to a bone, so animating the skeleton does not move this point.
    /// </summary>
    private static readonly Vector3 TargetPoint = new(0, 1.3f, 0);

    /// <summary>The skin groups in child order, with their alternatives in child order.</summary>
    internal static class Groups
    {
        public const string BodyColour = "BodyColour";
        public const string Trousers = "Trousers";
        public const string Hair = "Hair";
        public const string Hat = "Hat";
        public const string Mask = "Mask";
        public const string Glasses = "Glasses";
        public const string Beard = "Beard";
        public const string Backpack = "Backpack";
        public const string Belt = "Belt";
    }

    /// <summary>
    /// The database needs at least one animation type and one skin type, because entry 0 of both is
    /// read here.
    /// </summary>
    public static GameObject Build(ActorKit kit, GameDatabase database)
    {
        var root = GameObject.CreateTemplate("Enemy");
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = database.animTypes[0].controller;
        var enemy = root.AddComponent<EnemyController>();
        enemy.enemyDb = database;

        // The groups come first among the children; the skeleton they dress comes after them.
        var groups = new Transform[SkinData.GroupCount];
        // These names, the holders and the fill calls further down are matched by index alone, so
        // a reordering must touch all of them. SkinData.GroupCount has to equal the nine names: a
        // larger count would run past this array, a smaller one past the holders.
        string[] names = [Groups.BodyColour, Groups.Trousers, Groups.Hair, Groups.Hat, Groups.Mask, Groups.Glasses, Groups.Beard, Groups.Backpack, Groups.Belt];
        for (int i = 0; i < groups.Length; i++) groups[i] = new GameObject(names[i], root.transform).transform;

        // The returned map from bone name to transform is what the body, the gun and all the
        // clothing below attach to, so none of them can be built earlier.
        var bones = ActorSkeleton.Build(root.transform, ActorPoses.Aim(), ActorLayers.EnemyBody, ActorLayers.HeadTag);
        // Dressed straight onto the bones, so these parts stay the same whichever skin is chosen.
        // Torso, arms and legs are left out because the shirt and trouser groups supply them.
        ActorHumanoidLook.Body(kit, ActorHumanoidLook.OnBones(bones), kit.Skin, kit.Boots, face: true);
        ActorHumanoidLook.Gun(kit, bones);
        new GameObject(TargetName, root.transform).transform.localPosition = TargetPoint;
        // The ghost has a skeleton and clothes of its own, so it can hold a pose apart from the
        // enemy's; the last colour value, 0.35, is its opacity.
        enemy.ghost = ActorHumanoidLook.Ghost(kit, root.transform, kit.Colour("EnemyGhost", 1f, 0.35f, 0.3f, 0.35f));

        BodyColours(kit, groups[0], bones);
        TrouserColours(kit, groups[1], bones);
        Hair(kit, groups[2], bones);
        Hats(kit, groups[3], bones);
        Masks(kit, groups[4], bones);
        Glasses(kit, groups[5], bones);
        Beards(kit, groups[6], bones);
        Backpacks(kit, groups[7], bones);
        Belts(kit, groups[8], bones);

        // Comes last because the skin can only choose among alternatives that already exist.
        database.skinTypes[0].ApplyToGo(root);
        return root;
    }

    /// <summary>
    /// Each call adds a new holder to the group and returns a delegate that puts parts into it. An
    /// alternative made of several parts must therefore keep the delegate and reuse it; calling
    /// this again with the same name would add a second holder and shift the index of those after
    /// it. Positions given to the delegate are offsets in the bone's space, although the part's
    /// parent is the holder.
    /// </summary>
    private static ActorHumanoidLook.Dresser Alternative(Transform group, string name, Dictionary<string, Transform> bones) =>
        ActorHumanoidLook.Following(new GameObject(name, group).transform, bones);

    private static void BodyColours(ActorKit kit, Transform group, Dictionary<string, Transform> bones)
    {
        (string Name, Material Cloth)[] shirts =
        [
            ("Red", kit.Colour("ShirtRed", 0.78f, 0.16f, 0.12f)),
            ("Blue", kit.Colour("ShirtBlue", 0.16f, 0.32f, 0.72f)),
            ("Green", kit.Colour("ShirtGreen", 0.32f, 0.47f, 0.2f)),
            ("Black", kit.Colour("ShirtBlack", 0.13f, 0.13f, 0.15f)),
            ("Khaki", kit.Colour("ShirtKhaki", 0.78f, 0.69f, 0.47f)),
        ];
        // Array order becomes child order, from Red at 0 to Khaki at 4. Each shirt is a full set
        // of five parts, a torso and two per arm, but all five colours share the same meshes.
        foreach (var (name, cloth) in shirts) ActorHumanoidLook.Shirt(kit, Alternative(group, name, bones), cloth);
    }

    private static void TrouserColours(ActorKit kit, Transform group, Dictionary<string, Transform> bones)
    {
        (string Name, Material Cloth)[] trousers =
        [
            ("Black", kit.Colour("TrousersBlack", 0.1f, 0.1f, 0.12f)),
            ("Jeans", kit.Colour("TrousersJeans", 0.2f, 0.3f, 0.52f)),
            ("Camo", kit.Colour("TrousersCamo", 0.34f, 0.39f, 0.22f)),
            ("Brown", kit.Colour("TrousersBrown", 0.45f, 0.3f, 0.17f)),
        ];
        // Works as for the shirts: a seat plus a thigh and a shin per leg for each cloth.
        foreach (var (name, cloth) in trousers) ActorHumanoidLook.Trousers(kit, Alternative(group, name, bones), cloth);
    }

    private static void Hair(ActorKit kit, Transform group, Dictionary<string, Transform> bones)
    {
        // Flattened to 62% and moved slightly towards +Z, the back of the head, since the face
        // looks along -Z. Dark and Blond share this mesh and differ only in material.
        var cap = kit.Sphere(0.172f);
        Alternative(group, "Dark", bones)(ActorBones.Head, "Hair", cap, kit.Colour("HairDark", 0.2f, 0.13f, 0.08f), new(0, 0.25f, 0.015f), default, new(1f, 0.62f, 1f));
        Alternative(group, "Blond", bones)(ActorBones.Head, "Hair", cap, kit.Colour("HairBlond", 0.95f, 0.8f, 0.35f), new(0, 0.25f, 0.015f), default, new(1f, 0.62f, 1f));
        var mohawk = Alternative(group, "Mohawk", bones);
        // The crest spans 0.28 to 0.42 while the head ends near 0.365, so its lower part is sunk
        // into the skull and no gap shows.
        mohawk(ActorBones.Head, "Crest", kit.Box(new(0.07f, 0.14f, 0.32f)), kit.Colour("HairRed", 0.9f, 0.25f, 0.15f), new(0, 0.35f, 0.02f));
    }

    private static void Hats(ActorKit kit, Transform group, Dictionary<string, Transform> bones)
    {
        var beanie = Alternative(group, "Beanie", bones);
        var wool = kit.Colour("Beanie", 0.85f, 0.45f, 0.1f);
        beanie(ActorBones.Head, "Crown", kit.Sphere(0.176f), wool, new(0, 0.27f, 0.01f), default, new(1f, 0.78f, 1f));
        // Overlaps the crown, which ends near 0.407, so the pompom, starting at 0.37, looks
        // attached.
        beanie(ActorBones.Head, "Pompom", kit.Sphere(0.05f), wool, new(0, 0.42f, 0.01f));
        var cap = Alternative(group, "Cap", bones);
        var capCloth = kit.Colour("Cap", 0.9f, 0.9f, 0.88f);
        cap(ActorBones.Head, "Crown", kit.Cylinder(0.172f, 0.1f), capCloth, new(0, 0.31f, 0));
        // Runs from z -0.12 to -0.28: it begins inside the crown's 0.172 radius and juts out over
        // the face.
        cap(ActorBones.Head, "Brim", kit.Box(new(0.24f, 0.025f, 0.16f)), capCloth, new(0, 0.275f, -0.2f));
        var helmet = Alternative(group, "Helmet", bones);
        helmet(ActorBones.Head, "Shell", kit.Sphere(0.19f), kit.Colour("Helmet", 0.3f, 0.36f, 0.2f), new(0, 0.27f, 0.01f), default, new(1f, 0.72f, 1.05f));
    }

    private static void Masks(ActorKit kit, Transform group, Dictionary<string, Transform> bones)
    {
        // Covers 0.035 to 0.165 in height, which leaves the eyes, starting at 0.18, visible above
        // it.
        Alternative(group, "Balaclava", bones)(ActorBones.Head, "Wrap", kit.Box(new(0.3f, 0.13f, 0.3f)), kit.Colour("Balaclava", 0.12f, 0.12f, 0.13f), new(0, 0.1f, -0.015f));
        Alternative(group, "Bandana", bones)(ActorBones.Head, "Wrap", kit.Box(new(0.3f, 0.11f, 0.3f)), kit.Colour("Bandana", 0.85f, 0.12f, 0.15f), new(0, 0.1f, -0.015f));
    }

    private static void Glasses(ActorKit kit, Transform group, Dictionary<string, Transform> bones)
    {
        Alternative(group, "Shades", bones)(ActorBones.Head, "Lenses", kit.Box(new(0.27f, 0.055f, 0.04f)), kit.Ink, new(0, 0.21f, -0.16f));
        var goggles = Alternative(group, "Goggles", bones);
        // Taller than the shades: 0.1675 to 0.2525 covers the eyes' whole range of 0.18 to 0.24.
        goggles(ActorBones.Head, "Lenses", kit.Box(new(0.28f, 0.085f, 0.05f)), kit.Colour("Goggles", 1f, 0.6f, 0.1f), new(0, 0.21f, -0.16f));
        // A disc barely wider than the head's 0.165 radius, so only a thin band emerges around it.
        goggles(ActorBones.Head, "Strap", kit.Cylinder(0.17f, 0.035f), kit.Ink, new(0, 0.21f, 0));
    }

    private static void Beards(ActorKit kit, Transform group, Dictionary<string, Transform> bones)
    {
        var beardColour = kit.Colour("Beard", 0.35f, 0.2f, 0.1f);
        Alternative(group, "Full", bones)(ActorBones.Head, "Beard", kit.Box(new(0.27f, 0.15f, 0.12f)), beardColour, new(0, 0.07f, -0.12f));
        Alternative(group, "Moustache", bones)(ActorBones.Head, "Moustache", kit.Box(new(0.15f, 0.035f, 0.04f)), beardColour, new(0, 0.125f, -0.17f));
    }

    private static void Backpacks(ActorKit kit, Transform group, Dictionary<string, Transform> bones)
    {
        Alternative(group, "Pack", bones)(ActorBones.Spine, "Pack", kit.Box(new(0.32f, 0.36f, 0.17f)), kit.Colour("Pack", 0.38f, 0.33f, 0.22f), new(0, 0.24f, 0.21f));
        var radio = Alternative(group, "Radio", bones);
        radio(ActorBones.Spine, "Radio", kit.Box(new(0.22f, 0.3f, 0.13f)), kit.Iron, new(0, 0.22f, 0.2f));
        // Starts at 0.325, inside the radio's top at 0.37, so the two stay joined.
        radio(ActorBones.Spine, "Antenna", kit.Cylinder(0.012f, 0.45f, 5), kit.Ink, new(0.08f, 0.55f, 0.22f));
    }

    private static void Belts(ActorKit kit, Transform group, Dictionary<string, Transform> bones)
    {
        Alternative(group, "Belt", bones)(ActorBones.Hips, "Belt", kit.Box(new(0.4f, 0.065f, 0.28f)), kit.Colour("Belt", 0.3f, 0.2f, 0.1f), new(0, 0.1f, 0));
        // Hangs on the spine, unlike the belt on the hips, so it leans with the torso. It is 0.3
        // deep against the torso's 0.27 and shows on both chest and back; the 35 degree tilt makes
        // it a sash.
        Alternative(group, "Bandolier", bones)(ActorBones.Spine, "Bandolier", kit.Box(new(0.08f, 0.58f, 0.3f)), kit.Colour("Bandolier", 0.55f, 0.42f, 0.12f), new(0, 0.23f, 0), new(0, 0, 35));
    }
}
