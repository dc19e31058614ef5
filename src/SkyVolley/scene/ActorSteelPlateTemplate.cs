namespace SkyVolley.Scene;

/// <summary>
/// Steel plates, one variant per <see cref="SteelPlateType"/>: a riveted sheet of bright steel, on
/// posts or standing on the ground. The sheet ("Face") is on the steel layer, thin along its forward
/// axis, so a bullet that meets it goes on at the mirror angle; the posts stop bullets as scenery does.
/// </summary>
internal static class ActorSteelPlateTemplate
{
    private const float Thickness = 0.06f;
    private const float PostWidth = 0.12f;

    public static GameObject Build(ActorKit kit)
    {
        var root = GameObject.CreateTemplate("SteelPlate");
        var plate = root.AddComponent<SteelPlateController>();
        var steel = kit.Colour("Steel", 0.84f, 0.88f, 0.94f);
        var rivet = kit.Colour("SteelRivet", 0.36f, 0.39f, 0.45f);
        var t = root.transform;
        plate.typeObjects =
        [
            Variant(kit, t, "Square", new(1f, 1f), 1.2f, posts: [0f], steel, rivet),
            Variant(kit, t, "Tall", new(1f, 2f), 1f, posts: [], steel, rivet),
            Variant(kit, t, "Wide", new(2f, 1f), 1.2f, posts: [-0.7f, 0.7f], steel, rivet),
        ];
        plate.RefreshObject(0);
        return root;
    }

    private static GameObject Variant(ActorKit kit, Transform root, string name, Vector2 size, float middleHeight, float[] posts, Material steel, Material rivet)
    {
        var variant = new GameObject(name, root);
        var face = new GameObject(SteelPlateController.FaceName, variant.transform) { layer = ActorLayers.Steel };
        face.transform.localPosition = new(0, middleHeight, 0);
        face.AddComponent<BoxCollider>().size = new(size.X, size.Y, Thickness);
        ActorKit.Visual(face.transform, "Sheet", kit.Box(new(size.X, size.Y, Thickness)), steel, Vector3.Zero);
        // A rim and rivets on both sides: the plate reads as steel, not as a window.
        ActorKit.Visual(face.transform, "Rim", kit.Box(new(size.X + 0.06f, size.Y + 0.06f, Thickness * 0.6f)), rivet, Vector3.Zero);
        foreach (var x in new[] { -1f, 1f })
            foreach (var y in new[] { -1f, 1f })
                foreach (var z in new[] { -1f, 1f })
                    ActorKit.Visual(face.transform, "Rivet", kit.Sphere(0.035f), rivet, new(x * (size.X / 2 - 0.1f), y * (size.Y / 2 - 0.1f), z * Thickness / 2));

        float bottom = middleHeight - size.Y / 2;
        foreach (var x in posts)
        {
            var post = new GameObject("Post", variant.transform) { layer = ActorLayers.Scenery };
            var box = post.AddComponent<BoxCollider>();
            box.size = new(PostWidth, bottom, PostWidth);
            post.transform.localPosition = new(x, bottom / 2, Thickness);
            ActorKit.Visual(post.transform, "Steel", kit.Box(box.size), rivet, Vector3.Zero);
        }
        return variant;
    }
}
