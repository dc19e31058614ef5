/*
 * Builds the explosive template: a root with the controller and the rigid body, three
 * interchangeable variants beneath it, and one trigger sphere that serves whichever variant is in
 * use. Every variant follows the same recipe: Variant makes the collider, a mesh object is added
 * and prepared by Shatters, and Particles adds the burst beside that mesh. The mesh and particle
 * objects take their names from constants of the controller, so the two sides cannot drift apart.
 */
namespace SkyVolley.Scene;

/// <summary>
/// Explosives, one variant per <see cref="ExplosiveType"/> (red barrel, grey barrel, dynamite), each
/// with its solid collider on the explosive layer, its "ExplosiveMeshObj" that shatters and its
/// "ExplosionParticles"; one body for the whole explosive and a death range around it.
/// </summary>
internal static class ActorExplosiveTemplate
{
    /// <summary>Reaches enemies standing next to the explosive and the explosives beside it.</summary>
    public const float DeathRangeRadius = 2.6f;
    /// <summary>Sized for slow motion's 0.0006 s step: an enemy beside the barrel leaves with up to the blast's push
    /// limit (EnemyController.maxBlastPushSpeed) and flies metres before the level ends; at normal speed the limit keeps it so.</summary>
    public const float ExplosionForce = 400000f;
    public const float ExplosionRange = 6f;
    private const float Mass = 15f;
    private const int Fragments = 10;

    public static GameObject Build(ActorKit kit)
    {
        var root = GameObject.CreateTemplate("Explosive");
        root.layer = ActorLayers.Explosive;
        var explosive = root.AddComponent<ExplosiveController>();
        explosive.explosionForce = ExplosionForce;
        explosive.explosionRange = ExplosionRange;
        root.AddComponent<Rigidbody>().mass = Mass;

        var t = root.transform;
        // Position in this array is the variant index, and RefreshObject(0) relies on the array
        // being filled.
        explosive.typeObjects =
        [
            Barrel(kit, t, "RedBarrel", kit.Colour("BarrelRed", 0.85f, 0.14f, 0.1f), hazard: true),
            Barrel(kit, t, "GreyBarrel", kit.Colour("BarrelGrey", 0.52f, 0.55f, 0.58f), hazard: false),
            Dynamite(kit, t),
        ];
        explosive.RefreshObject(0);

        // Kept outside the variant array so that changing the variant leaves it alone, and on its
        // own layer because it senses bodies where the variants' boxes block them.
        var range = new GameObject("DeathRange", t) { layer = ActorLayers.Sensor };
        var sphere = range.AddComponent<SphereCollider>();
        sphere.radius = DeathRangeRadius;
        // Roughly the middle of a barrel, whose centre is at 0.475; with a radius of 2.6 the
        // sphere reaches from -2.1 to 3.1 in height.
        sphere.center = new Vector3(0, 0.5f, 0);
        sphere.isTrigger = true;
        explosive.deathRange = range.AddComponent<ExplosiveDeathRange>();
        return root;
    }

    private static GameObject Variant(Transform root, string name, Vector3 size)
    {
        var go = new GameObject(name, root) { layer = ActorLayers.Explosive };
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        // Lifts the box by half its height so it stands on the origin; a barrel of 0.95 is centred
        // at 0.475.
        box.center = new Vector3(0, size.Y / 2, 0);
        return go;
    }

    private static GameObject Barrel(ActorKit kit, Transform root, string name, Material paint, bool hazard)
    {
        const float radius = 0.34f, height = 0.95f;
        var go = Variant(root, name, new(radius * 2, height, radius * 2));
        var mesh = ActorKit.Visual(go.transform, ExplosiveController.MeshObjectName, kit.Cylinder(radius, height, 12), paint, new(0, height / 2, 0));
        Shatters(mesh);
        var rim = kit.Cylinder(radius + 0.015f, 0.05f, 12);
        var rims = kit.Colour("BarrelRims", 0.2f, 0.2f, 0.22f);
        // Heights count from the barrel's middle, because the rims are children of the mesh: -0.3,
        // 0.3 and 0.455 are 0.175, 0.775 and 0.93 above the ground.
        foreach (var y in new[] { -0.3f, 0.3f, height / 2 - 0.02f })
            ActorKit.Visual(mesh.transform, "Rim", rim, rims, new(0, y, 0));
        if (hazard)
        {
            var sign = kit.Colour("Hazard", 1f, 0.85f, 0.1f);
            // Turned by 45 degrees, the square becomes a diamond reaching about 0.17 up and down,
            // clear of the rims at 0.3. Centred on the barrel's surface, half its thickness stands
            // out.
            ActorKit.Visual(mesh.transform, "Sign", kit.Box(new(0.24f, 0.24f, 0.03f)), sign, new(0, 0, -radius), new(0, 0, 45));
            ActorKit.Visual(mesh.transform, "SignBack", kit.Box(new(0.24f, 0.24f, 0.03f)), sign, new(0, 0, radius), new(0, 0, 45));
        }
        // Parented to the variant and not to the mesh, so the burst does not depend on the object
        // that shatters.
        Particles(go.transform, new(0, height / 2, 0), 70);
        return go;
    }

    private static GameObject Dynamite(ActorKit kit, Transform root)
    {
        var go = Variant(root, "Dynamite", new(0.48f, 0.52f, 0.18f));
        // The three sticks are merged because the fracture component works on one object's mesh;
        // as separate children, they would not break with it. Spacing of 0.155 against a diameter
        // of 0.15 leaves a thin gap between them.
        var sticks = kit.Combined("dynamite sticks", () =>
        {
            var stick = kit.Cylinder(0.075f, 0.5f, 8);
            return [ActorKit.At(stick, new(-0.155f, 0, 0)), ActorKit.At(stick, Vector3.Zero), ActorKit.At(stick, new(0.155f, 0, 0))];
        });
        var mesh = ActorKit.Visual(go.transform, ExplosiveController.MeshObjectName, sticks, kit.Colour("Dynamite", 0.82f, 0.12f, 0.12f), new(0, 0.26f, 0));
        Shatters(mesh);
        ActorKit.Visual(mesh.transform, "Tape", kit.Box(new(0.5f, 0.07f, 0.17f)), kit.Ink, Vector3.Zero);
        // Tilted by 20 degrees, the fuse starts just inside the sticks and ends near (-0.038,
        // 0.443), which is where the spark is placed. Changing its length or tilt means moving the
        // spark too.
        ActorKit.Visual(mesh.transform, "Fuse", kit.Cylinder(0.012f, 0.22f, 5), kit.Ink, new(0, 0.34f, 0), new(0, 0, 20));
        ActorKit.Visual(mesh.transform, "Spark", kit.Sphere(0.04f), kit.Glow("Spark", 1f, 0.8f, 0.2f), new(-0.04f, 0.45f, 0));
        Particles(go.transform, new(0, 0.26f, 0), 45);
        return go;
    }

    /// <summary>
    /// Marks only the given object for breaking; rims, signs, tape and fuse are its children and
    /// get no fracture component.
    /// </summary>
    private static void Shatters(GameObject mesh)
    {
        var fracture = mesh.AddComponent<MeshFracture>();
        fracture.fragmentCount = Fragments;
        fracture.fragmentLayer = ActorLayers.Debris;
    }

    /// <summary>
    /// Within 0.9 seconds each particle shrinks from 0.4 to 0.08 and its opacity falls from 1 to 0,
    /// so it fades out before it ends; only position and count differ between variants.
    /// </summary>
    private static void Particles(Transform variant, Vector3 position, int count)
    {
        var go = new GameObject(ExplosiveController.ParticlesName, variant);
        go.transform.localPosition = position;
        var fx = go.AddComponent<ParticleEffect>();
        fx.burstCount = count;
        fx.lifetime = 0.9f;
        fx.startSpeed = 7f;
        fx.spreadAngle = 180f;
        fx.gravity = new Vector3(0, -4f, 0);
        fx.startSize = 0.4f;
        fx.endSize = 0.08f;
        fx.startColor = new Color(1f, 0.75f, 0.2f, 1f);
        fx.endColor = new Color(0.5f, 0.1f, 0.05f, 0f);
    }
}
