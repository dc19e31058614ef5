/*
 * Checks the actors that hold several variants of themselves in typeObjects and show one at a
 * time. The type's numeric value is the index into that array, so enum order and array order must
 * match; the name checks on crates, explosives and platforms guard this. SetType or RefreshObject
 * picks the variant, and for explosives and roped platforms the next tick looks up the parts
 * inside it. The tests therefore set the type before ticking. Boards and targets are built by hand
 * here, the others spawned from templates.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Actors;

public class VariantTests
{
    /// <summary>
    /// Returns the indices of the active variants in ascending order, so comparing with a
    /// one-element list proves both that the right one is on and that the rest are off.
    /// </summary>
    private static int[] Shown(GameObject[] variants) =>
        Enumerable.Range(0, variants.Length).Where(i => variants[i].activeSelf).ToArray();

    [Fact]
    public void Every_crate_type_shows_its_own_variant_and_Column_hides_the_six_crates()
    {
        using var host = ActorHost.Bare();
        var crate = ActorHost.Spawn(ActorHost.Templates.crate, Vector3.Zero).GetComponent<CrateController>()!;
        Assert.Equal(7, crate.typeObjects.Length);
        foreach (var type in Enum.GetValues<CrateType>())
        {
            crate.SetType(type);
            Assert.Equal([(int)type], Shown(crate.typeObjects));
            Assert.Equal((int)type, crate.activeIndex);
            Assert.Equal(type, crate.type);
            // The name ties the array position to the enum member: reordering either one alone
            // would show the wrong variant and fail here.
            Assert.Equal(type.ToString(), crate.typeObjects[(int)type].name);
        }
        // The loop ended on Column. Switching variant 0 on behind the controller's back leaves two
        // shown, and RefreshObject must restore the single one that belongs to the current type.
        crate.typeObjects[0].SetActive(true);
        crate.RefreshObject();
        Assert.Equal([(int)CrateType.Column], Shown(crate.typeObjects));
    }

    [Fact]
    public void Explosives_and_roped_platforms_show_the_variant_of_their_type()
    {
        using var host = ActorHost.Bare();
        var explosive = ActorHost.Spawn(ActorHost.Templates.explosive, Vector3.Zero).GetComponent<ExplosiveController>()!;
        foreach (var type in Enum.GetValues<ExplosiveType>())
        {
            explosive.SetType(type);
            Assert.Equal([(int)type], Shown(explosive.typeObjects));
            Assert.Equal(type.ToString(), explosive.typeObjects[(int)type].name);
        }
        var platform = ActorHost.Spawn(ActorHost.Templates.ropedPlatform, new Vector3(10, 5, 0)).GetComponent<RopedPlatformController>()!;
        foreach (var type in Enum.GetValues<RopedPlatformType>())
        {
            platform.SetType(type);
            Assert.Equal([(int)type], Shown(platform.typeObjects));
            Assert.Equal(type.ToString(), platform.typeObjects[(int)type].name);
        }
        // Sets the type without SetType, so nothing changes on screen until RefreshObject applies
        // it; OneRopeBox is index 0.
        platform.type = RopedPlatformType.OneRopeBox;
        platform.RefreshObject();
        Assert.Equal([0], Shown(platform.typeObjects));
    }

    [Fact]
    public void An_explosive_finds_its_variant_parts_at_start_and_prepares_the_fracture()
    {
        using var host = ActorHost.Bare();
        foreach (var type in Enum.GetValues<ExplosiveType>())
        {
            // Instances stand 4 units apart along X because they all stay in the scene until the
            // test ends.
            var explosive = ActorHost.Spawn(ActorHost.Templates.explosive, new Vector3((int)type * 4, 0, 0)).GetComponent<ExplosiveController>()!;
            explosive.SetType(type);
            // Runs the startup that looks up the parts. The type has to be set by now, or the
            // lookup would take place in another variant.
            host.Tick();
            var variant = explosive.typeObjects[(int)type].transform;
            // Same-object checks matter here: each variant has its own particles and mesh under
            // the same child names, so a lookup in the wrong variant would still find something.
            Assert.Same(variant.Find(ExplosiveController.ParticlesName)!.GetComponent<ParticleEffect>(), explosive.explosionParticles);
            Assert.Same(variant.Find(ExplosiveController.MeshObjectName)!.gameObject, explosive.explosiveMeshObj);
            // The mesh is already broken into pieces after startup, before any explosion asks for
            // them.
            Assert.True(explosive.explosiveMeshObj.GetComponent<MeshFracture>()!.isPrefractured);
            Assert.Equal(ActorLayers.Explosive, variant.gameObject.layer);
            Assert.False(variant.GetComponent<Collider>()!.isTrigger);
            // The body sits on the root while the collider checked above sits on the variant, so
            // changing the type swaps the shape and keeps the body.
            Assert.NotNull(explosive.GetComponent<Rigidbody>());
        }
    }

    [Fact]
    public void A_roped_platform_finds_its_platform_and_ropes_at_start()
    {
        using var host = ActorHost.Bare();
        // Expected rope count by type value: one rope for type 0, two for types 1 and 2. A new
        // platform type needs an entry here.
        int[] ropes = [1, 2, 2];
        foreach (var type in Enum.GetValues<RopedPlatformType>())
        {
            var platform = ActorHost.Spawn(ActorHost.Templates.ropedPlatform, new Vector3((int)type * 6, 5, 0)).GetComponent<RopedPlatformController>()!;
            platform.SetType(type);
            host.Tick();
            Assert.Same(platform.typeObjects[(int)type].transform.Find("platform")!.gameObject, platform.platform);
            Assert.Equal(ropes[(int)type], platform.ropes.Count);
            // A rope is a chain of jointed parts, and each part must be on the Rope layer, while
            // the platform it carries must not be.
            Assert.All(platform.ropes, r => Assert.True(r.parts.Count >= 4));
            Assert.All(platform.ropes.SelectMany(r => r.parts), j => Assert.Equal(ActorLayers.Rope, j.gameObject.layer));
            Assert.NotEqual(ActorLayers.Rope, platform.platform.layer);
            // The search covers the platform's children as well, so the killer component may sit
            // on the platform or below it.
            Assert.NotNull(platform.platform.GetComponentInChildren<KillerObjectController>());
        }
    }

    /// <summary>A board or target with three variants, each with its "Target" point.</summary>
    private static GameObject[] Variants(GameObject root)
    {
        var variants = new GameObject[3];
        for (int i = 0; i < variants.Length; i++)
        {
            variants[i] = new GameObject("Variant" + i, root.transform);
            // The X coordinate repeats the variant's index. With the root at the origin, a target
            // position of (2, 1, 0) can come from variant 2 alone.
            new GameObject("Target", variants[i].transform).transform.localPosition = new Vector3(i, 1, 0);
        }
        return variants;
    }

    [Fact]
    public void Practice_boards_and_targets_switch_variants_and_aim_at_the_shown_one()
    {
        using var host = ActorHost.Bare();
        // Created inactive so that typeObjects is filled before activation starts the component.
        var boardObject = new GameObject("Board", null, active: false);
        var board = boardObject.AddComponent<PracticeBoardController>();
        board.typeObjects = Variants(boardObject);
        boardObject.SetActive(true);
        board.SetType(EnemyType.Enemy3);
        // Enemy3 maps to index 2, the third variant.
        Assert.Equal([2], Shown(board.typeObjects));
        Assert.Equal(new Vector3(2, 1, 0), board.targetPosition);
        // A hit must not change which variant is shown.
        board.GetHit();
        Assert.Equal([2], Shown(board.typeObjects));

        var targetObject = new GameObject("Target", null, active: false);
        var target = targetObject.AddComponent<TargetController>();
        target.typeObjects = Variants(targetObject);
        targetObject.SetActive(true);
        // The target takes the variant index directly, where the board takes an enemy type.
        target.RefreshObject(1);
        Assert.Equal([1], Shown(target.typeObjects));
        Assert.Equal(1, target.activeIndex);
        Assert.Equal(new Vector3(1, 1, 0), target.targetPosition);
    }
}
