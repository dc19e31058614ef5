/*
 * Checks line casts, ray casts and sphere overlaps against small scenes of box and sphere
 * colliders. Each test builds its scene in the callback given to PhysicsScene.Start and then
 * queries it directly, without stepping the simulation. Masks hold one bit per layer, so 1 << 8
 * selects layer 8. Expected distances follow from where the faces of the shapes lie, not from
 * their centres.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public class CastTests
{
    /// <summary>
    /// The wall is centred on x and spans -1 to 1 in Y and Z, so a cast along the X axis meets its
    /// near face half a thickness before x.
    /// </summary>
    private static GameObject Wall(string name, float x, int layer, float thickness = 0.02f, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, 0, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(thickness, 2, 2);
        box.isTrigger = trigger;
        return go;
    }

    [Fact]
    public void A_line_cast_meets_the_first_collider_on_the_masked_layers_triggers_included()
    {
        using var host = PhysicsScene.Start(() =>
        {
            Wall("Ground", 1, layer: 0);
            Wall("Enemy", 2, layer: 8, trigger: true);
            Wall("Rope", 3, layer: 10);
        });
        // Layer 0 is left out, so the nearer Ground must be skipped. Layer 11 holds no collider
        // and adds nothing.
        const int mask = (1 << 8) | (1 << 10) | (1 << 11);
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(5, 0, 0), out var hit, mask));
        Assert.Equal("Enemy", hit.collider.name);
        // The near face of the wall at 2 with thickness 0.02 is at 2 - 0.01 = 1.99.
        Assert.Equal(1.99f, hit.distance, 2);
        Assert.Equal(1.99f, hit.point.X, 2);

        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(5, 0, 0), out hit, 1 << 10));
        Assert.Equal("Rope", hit.collider.name);
        // Without a mask argument layer 0 counts too, so the nearest wall, Ground, is met.
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(5, 0, 0), out hit));
        Assert.Equal("Ground", hit.collider.name);
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(5, 0, 0), out _, 1 << 11));
        // The line stops at 1.5: past Ground, which the mask leaves out, and short of Enemy at
        // 1.99.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(1.5f, 0, 0), out _, mask));
        // Backwards from beyond: the rope is nearest.
        Assert.True(Physics.Linecast(new Vector3(5, 0, 0), Vector3.Zero, out hit, mask));
        Assert.Equal("Rope", hit.collider.name);
    }

    [Fact]
    public void A_fast_trigger_that_jumps_over_a_thin_collider_is_caught_by_a_cast_between_frames()
    {
        // 100 m/s at 0.02 s per step: 2 m per step over a 2 cm wall.
        using var host = PhysicsScene.Start(() => Wall("Thin", 1, layer: 8));
        // The two ends lie on either side of the wall at 1 and neither touches it, so a check at
        // the end points alone would miss it.
        var previous = new Vector3(0.05f, 0, 0);
        var current = new Vector3(2.05f, 0, 0);
        Assert.True(Physics.Linecast(previous, current, out var hit, 1 << 8));
        Assert.Equal("Thin", hit.collider.name);
        Assert.False(Physics.Linecast(current, current, out _, 1 << 8)); // zero length meets nothing
        // This line runs at x = 1 from y = -5 to -3, below the wall's lower edge at -1.
        Assert.False(Physics.Linecast(new Vector3(1, 0, 0) - new Vector3(0, 5, 0), new Vector3(1, 0, 0) - new Vector3(0, 3, 0), out _)); // passes beside
    }

    [Fact]
    public void Rays_and_sphere_overlaps_see_bodies_and_their_compound_parts()
    {
        Rigidbody? rb = null;
        using var host = PhysicsScene.Start(() =>
        {
            rb = PhysicsScene.Box(new Vector3(0, 0, -5), Vector3.One, name: "Crate");
            rb.isKinematic = true;
            // The lid has a collider but no Rigidbody of its own; as a child of the crate it
            // becomes part of the crate's body.
            var lid = new GameObject("Lid", rb.transform);
            lid.transform.localPosition = new Vector3(0, 1, 0);
            lid.AddComponent<SphereCollider>().radius = 0.3f;
        });
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, 10));
        Assert.Equal("Crate", hit.collider.name);
        Assert.Same(rb, hit.rigidbody);
        // The crate is centred at z = -5 with side 1, so its near face is at -4.5. That is within
        // the 10 allowed here and beyond the 4 allowed below.
        Assert.Equal(4.5f, hit.distance, 2);
        Assert.Equal(1f, hit.normal.Z, 2);
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 4));

        // At y = 1 the ray passes over the crate, whose top is at 0.5, and meets the lid.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, out hit));
        Assert.Equal("Lid", hit.collider.name);
        Assert.Same(rb, hit.collider.attachedRigidbody);

        // The centre lies on the crate's top face; the lid's lowest point, at 0.7, is 0.2 away, so
        // both are within 0.6.
        var around = Physics.OverlapSphere(new Vector3(0, 0.5f, -5), 0.6f);
        Assert.Equal(new[] { "Crate", "Lid" }, around.Select(c => c.name).OrderBy(n => n).ToArray());
        Assert.Empty(Physics.OverlapSphere(new Vector3(3, 0, -5), 1f));
    }

    [Fact]
    public void A_sphere_query_finds_only_the_masked_layers_triggers_by_choice()
    {
        using var host = PhysicsScene.Start(() =>
        {
            Wall("Ground", 0.5f, layer: 0);
            Wall("Enemy", 0.6f, layer: 8, trigger: true);
            Wall("Rope", 0.7f, layer: 10);
        });
        var centre = new Vector3(0.6f, 0, 0);
        // Sorted by name, so the checks do not depend on the order in which the query finds the
        // colliders. The sphere spans x from 0.1 to 1.1 and reaches all three walls; only the mask
        // and the trigger flag decide the result.
        string[] Names(int mask, bool triggers = true)
        {
            var found = new List<Collider>();
            Physics.OverlapSphereNonAlloc(centre, 0.5f, found, mask, triggers);
            return found.Select(c => c.name).Order().ToArray();
        }

        Assert.Equal(["Enemy", "Ground", "Rope"], Names(~0));
        Assert.Equal(["Enemy"], Names(1 << 8));
        Assert.Equal(["Rope"], Names(1 << 10));
        Assert.Empty(Names(1 << 11));
        // Enemy, alone on layer 8, is a trigger, so leaving triggers out empties the result.
        Assert.Empty(Names(1 << 8, triggers: false));
        Assert.Equal(["Enemy", "Rope"], Physics.OverlapSphere(centre, 0.5f, (1 << 8) | (1 << 10)).Select(c => c.name).Order());
    }
}

