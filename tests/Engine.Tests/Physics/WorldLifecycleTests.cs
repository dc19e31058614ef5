/*
 * Runs small physics scenes to check which body a collider belongs to, and how bodies move, after
 * objects are hidden, destroyed, re-parented or reloaded. Each test builds its objects in the
 * callback given to PhysicsScene.Start, keeps them in captured locals, makes one change at a time
 * and steps the host before it looks at the result. That step matters: attachedRigidbody and
 * raycasts are read only after a step or a frame has followed the change. Kinematic or
 * gravity-free bodies are used where a pose must change only by the test's own hand.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public class WorldLifecycleTests
{
    [Theory]
    [InlineData("static support hidden")]
    [InlineData("body support hidden")]
    [InlineData("kinematic support released")]
    public void A_sleeping_body_falls_when_its_support_goes_also_in_slow_motion(string how)
    {
        Rigidbody? box = null;
        GameObject? support = null;
        using var host = PhysicsScene.Start(() =>
        {
            // The ground lies far below, so the box has room to fall once the support is gone.
            PhysicsScene.Ground(-20);
            support = new GameObject("Support");
            support.transform.position = new Vector3(0, 0.5f, 0);
            support.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
            // Without a body the support is plain static scenery; the other two cases make it a
            // kinematic body, so waking the box is tested against both kinds of support.
            if (how != "static support hidden") support.AddComponent<Rigidbody>().isKinematic = true;
            // The support is centred at 0.5 and 1 high, so its top is at y = 1; a box of height
            // 0.5 centred at 1.25 starts exactly on it and can come to rest at once.
            box = PhysicsScene.Box(new Vector3(0, 1.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        });
        PhysicsScene.Steps(host, 150);
        // The box has to be asleep here, or the later fall would say nothing about waking a
        // sleeper.
        Assert.True(box!.IsSleeping);
        host.Context.Clock.TimeScale = 0.03f;
        // The step shrinks along with the time scale (0.02 × 0.03 = 0.0006), so 500 steps are 0.3
        // s of game time. Free fall at 9.81 covers about 0.44 in that time, which leaves a margin
        // over the 0.3 asserted below.
        host.Context.Clock.FixedDeltaTime = 0.0006f;
        if (how == "kinematic support released")
        {
            support!.GetComponent<Rigidbody>()!.isKinematic = false; // both fall together
            PhysicsScene.Steps(host, 500); // 0.3 game seconds
            Assert.True(box.transform.position.Y < 1.25f - 0.3f, $"the box fell with its support: {box.transform.position.Y}");
            return;
        }
        support!.SetActive(false);
        PhysicsScene.Steps(host, 500);
        Assert.True(box.transform.position.Y < 1.25f - 0.3f, $"the box fell: {box.transform.position.Y}");
    }

    [Fact]
    public void Removing_a_body_turns_its_colliders_into_static_scenery_and_a_reload_clears_the_world()
    {
        Rigidbody? rb = null;
        GameObject? keeper = null;
        var builds = 0;
        using var host = PhysicsScene.Start(() =>
        {
            builds++;
            // Loading the scene again runs this callback a second time. Returning early leaves
            // that second build empty, so whatever is found after the reload must have survived
            // from the first one.
            if (builds > 1) return;
            rb = PhysicsScene.Box(new Vector3(0, 5, 0), Vector3.One, name: "Crate");
            keeper = PhysicsScene.Ball(new Vector3(10, 5, 0), name: "Keeper").gameObject;
            GameObject.DontDestroyOnLoad(keeper);
        });
        PhysicsScene.Steps(host, 5);
        // Only the Rigidbody component is destroyed; the crate's object and its BoxCollider stay.
        // The frame that follows lets the removal take effect.
        GameObject.Destroy(rb!);
        host.RunFrames(1);
        // Read after the removal, because the exact comparison below holds only if nothing moves
        // the crate from this point on.
        var y = rb!.transform.position.Y;
        PhysicsScene.Steps(host, 20);
        Assert.Equal(y, rb.transform.position.Y); // no body: it stays put
        var crate = rb.GetComponent<BoxCollider>()!;
        Assert.Null(crate.attachedRigidbody);
        // The ray drops along x = 0, where only the crate stands; the keeper at x = 10 is out of
        // its way. The same ray must find nothing after the reload.
        Assert.True(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(crate, hit.collider);

        SceneManager.LoadScene(0);
        host.RunFrames(1);
        Assert.False(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out _));
        var keeperY = keeper!.transform.position.Y;
        PhysicsScene.Steps(host, 10);
        Assert.True(keeper.transform.position.Y < keeperY, "the survivor keeps its body and falls on");
    }

    [Fact]
    public void Colliders_below_a_body_are_its_compound_shapes_centred_on_their_common_mass()
    {
        Rigidbody? rb = null;
        using var host = PhysicsScene.Start(() =>
        {
            var go = new GameObject("Dumbbell");
            go.transform.position = new Vector3(0, 10, 0);
            rb = go.AddComponent<Rigidbody>();
            // With gravity off the height stays at 10, so each movement measured below comes from
            // the spin.
            rb.useGravity = false;
            var heavy = new GameObject("Heavy", go.transform);
            heavy.transform.localPosition = new Vector3(2, 0, 0);
            heavy.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
            var trigger = new GameObject("Sensor", go.transform);
            trigger.transform.localPosition = new Vector3(-5, 0, 0);
            var sensor = trigger.AddComponent<SphereCollider>();
            sensor.radius = 2;
            sensor.isTrigger = true; // triggers add no mass
        });
        // The box is the only shape with mass: its local offset of 2 puts the centre at (2, 10,
        // 0). Had the sensor at -5 counted, the centre would lie further left.
        Assert.Equal(new Vector3(2, 10, 0), rb!.worldCenterOfMass);
        // A spin about the centre of mass leaves it in place while the object's origin circles it.
        rb.angularDamping = 0;
        // π radians a second for 50 steps of 0.02 s is half a turn. The origin starts 2 to the
        // left of the centre at x = 2 and so ends 2 to the right of it, at x = 4.
        rb.angularVelocity = new Vector3(0, 0, MathF.PI);
        PhysicsScene.Steps(host, 50);
        Assert.True(Vector3.Distance(rb.worldCenterOfMass, new Vector3(2, 10, 0)) < 0.01f);
        Assert.True(Vector3.Distance(rb.transform.position, new Vector3(4, 10, 0)) < 0.2f, $"origin at {rb.transform.position}");
    }

    /// <summary>The collider is moved itself, or sits one level below the object that is moved (its own
    /// parent stays the same).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_moved_under_a_body_becomes_one_of_its_shapes(bool movedByItsHolder)
    {
        Rigidbody? cart = null;
        GameObject? load = null, moved = null;
        using var host = PhysicsScene.Start(() =>
        {
            cart = PhysicsScene.Box(new Vector3(0, 5, 0), Vector3.One, name: "Cart");
            cart.isKinematic = true;
            load = new GameObject("Load");
            load.transform.position = new Vector3(3, 5, 0);
            load.AddComponent<SphereCollider>();
            moved = load;
            if (movedByItsHolder)
            {
                moved = new GameObject("Holder");
                moved.transform.position = new Vector3(3, 5, 0);
                // Holder and load share one position, so when the holder is moved later the load's
                // own parent and local pose do not change; the new body must be found from further
                // up the tree.
                load.transform.SetParent(moved.transform);
            }
        });
        // One step first places the load as a collider without a body, so the re-parenting has an
        // earlier state to replace.
        PhysicsScene.Steps(host, 1);
        Assert.Null(load!.GetComponent<SphereCollider>()!.attachedRigidbody);
        moved!.transform.SetParent(cart!.transform);
        PhysicsScene.Steps(host, 1);
        Assert.Same(cart, load.GetComponent<SphereCollider>()!.attachedRigidbody);
        // The load keeps its offset of 3 from the cart and must arrive at (3, 5, 10). The cart is
        // only 1 wide, so the ray at x = 3 misses it and can hit only the load.
        cart.transform.position = new Vector3(0, 5, 10);
        PhysicsScene.Steps(host, 1);
        Assert.True(Physics.Raycast(new Vector3(3, 10, 10), -Vector3.UnitY, out var hit));
        Assert.Equal("Load", hit.collider.name);
    }

    /// <summary>Poses are written parents first: a parent written after its child would carry the child
    /// along by its own move. The parent's body joins before or after the child's.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_body_keeps_its_own_path_whichever_body_joined_first(bool parentJoinsLater)
    {
        GameObject? parent = null;
        Rigidbody? child = null;
        using var host = PhysicsScene.Start(() =>
        {
            parent = new GameObject("Parent");
            parent.transform.position = new Vector3(0, 20, 0);
            if (!parentJoinsLater) AddBody(parent);
            child = PhysicsScene.Box(new Vector3(5, 20, 0), Vector3.One, name: "Child", parent: parent.transform);
        });
        // This step brings the child's body into the world before the parent gets one in the
        // later-joining case.
        PhysicsScene.Steps(host, 1);
        if (parentJoinsLater) AddBody(parent!);
        // Ten steps of 0.02 s at this speed carry the parent about 2 units. A child dragged along
        // would end near x = 7 instead of 5; only its X is checked.
        parent!.GetComponent<Rigidbody>()!.velocity = new Vector3(10, 0, 0);
        PhysicsScene.Steps(host, 10);
        Assert.True(MathF.Abs(child!.transform.position.X - 5) < 1e-3f, $"child at {child.transform.position}");
        Assert.True(parent.transform.position.X > 1, $"parent at {parent.transform.position}");

        static void AddBody(GameObject go)
        {
            go.AddComponent<SphereCollider>();
            go.AddComponent<Rigidbody>().useGravity = false;
        }
    }

    /// <summary>Only the colliders a change reaches are placed again: a body leaving gives its colliders to the
    /// body further up (not to the scenery, not to a bystander), joining again takes them back, and
    /// colliders elsewhere stay where they are.</summary>
    [Fact]
    public void A_nested_body_leaving_and_joining_moves_only_its_own_colliders()
    {
        Rigidbody? outer = null, bystander = null;
        GameObject? inner = null, grandchild = null;
        using var host = PhysicsScene.Start(() =>
        {
            // The tree is outer (x = 0), inner (3) and grandchild (6), with the bystander outside
            // it. A collider belongs to the nearest body at or above it, so inner's body starts
            // with both spheres. With each body kinematic, steps alone move nothing.
            outer = PhysicsScene.Box(new Vector3(0, 10, 0), Vector3.One, name: "Outer");
            outer.isKinematic = true;
            inner = new GameObject("Inner", outer.transform);
            inner.transform.position = new Vector3(3, 10, 0);
            inner.AddComponent<SphereCollider>();
            inner.AddComponent<Rigidbody>().isKinematic = true;
            grandchild = new GameObject("Grandchild", inner.transform);
            grandchild.transform.position = new Vector3(6, 10, 0);
            grandchild.AddComponent<SphereCollider>();
            bystander = PhysicsScene.Box(new Vector3(-5, 10, 0), Vector3.One, name: "Bystander");
            bystander.isKinematic = true;
        });
        PhysicsScene.Steps(host, 1);
        var innerBody = inner!.GetComponent<Rigidbody>()!;
        var innerCollider = inner.GetComponent<SphereCollider>()!;
        var grandchildCollider = grandchild!.GetComponent<SphereCollider>()!;
        Assert.Same(innerBody, grandchildCollider.attachedRigidbody);

        inner.SetActive(false);
        PhysicsScene.Steps(host, 1);
        Assert.Null(innerCollider.attachedRigidbody); // out of the world with its object
        inner.SetActive(true);
        // The object returns and its body goes before the next step, so one step has to settle
        // both: the two spheres come back and pass to outer.
        GameObject.Destroy(innerBody);
        PhysicsScene.Steps(host, 1);
        Assert.Same(outer, innerCollider.attachedRigidbody);
        Assert.Same(outer, grandchildCollider.attachedRigidbody);
        Assert.Same(bystander, bystander!.GetComponent<BoxCollider>()!.attachedRigidbody);

        // This is a new component, so the Same checks below also fail if a collider still points
        // at the destroyed innerBody.
        var again = inner.AddComponent<Rigidbody>();
        again.isKinematic = true;
        PhysicsScene.Steps(host, 1);
        Assert.Same(again, innerCollider.attachedRigidbody);
        Assert.Same(again, grandchildCollider.attachedRigidbody);
        Assert.Same(outer, outer!.GetComponent<BoxCollider>()!.attachedRigidbody);
        // The grandchild moves with its body again.
        outer.transform.position += new Vector3(0, 0, 4);
        PhysicsScene.Steps(host, 1);
        // Moving outer by 4 in z carries the grandchild to (6, 10, 4). The hit must name the
        // nearest body, not the outer one that was moved.
        Assert.True(Physics.Raycast(new Vector3(6, 15, 4), -Vector3.UnitY, out var hit));
        Assert.Same(again, hit.rigidbody);
    }
}
