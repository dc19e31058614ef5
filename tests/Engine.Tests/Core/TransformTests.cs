/*
 * Checks how transforms turn local placement into world placement and back, and how parents,
 * sibling order and active flags behave. xUnit makes a new instance of the class for each test
 * case, so each case gets its own host, started by the field and closed by Dispose. Objects made
 * in a test land in that host's scene without being handed to it, which is why tests can look for
 * them in host.Context.Roots. Positions, directions and angles are compared through Near and
 * rotations through SameRotation, both with a tolerance.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private const float Eps = 1e-4f;
    private readonly HeadlessHost host = HeadlessHost.Start();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Bounds the straight-line distance, so errors on the three axes add up together. Angle
    /// triples pass through here too, in degrees and with a wider eps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between them, so the limit lets through about half a
    /// degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// World is local times scale, then turned, then moved. In the fourth row (1, 0, 0) doubles to
    /// (2, 0, 0), yaw 90 turns it to (0, 0, -2), and the parent's (1, 2, 3) brings it to (1, 2, 1).
    /// </summary>
    public static TheoryData<Vector3, float, float, Vector3, Vector3> WorldFromLocal => new()
    {
        // parent position, parent yaw (degrees), parent uniform scale, child local position, child world position
        { Vector3.Zero, 0, 1, new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
        { new Vector3(1, 2, 3), 0, 1, new Vector3(1, 0, 0), new Vector3(2, 2, 3) },
        { new Vector3(1, 2, 3), 90, 1, new Vector3(1, 0, 0), new Vector3(1, 2, 2) },   // +X turns to -Z
        { new Vector3(1, 2, 3), 90, 2, new Vector3(1, 0, 0), new Vector3(1, 2, 1) },
        { Vector3.Zero, 180, 0.5f, new Vector3(0, 0, -4), new Vector3(0, 0, 2) },
    };

    [Theory, MemberData(nameof(WorldFromLocal))]
    public void World_position_follows_the_parent_and_setting_it_back_gives_the_local_one(
        Vector3 parentPos, float parentYaw, float parentScale, Vector3 local, Vector3 world)
    {
        var parent = new GameObject("Parent");
        parent.transform.position = parentPos;
        parent.transform.eulerAngles = new Vector3(0, parentYaw, 0);
        parent.transform.localScale = new Vector3(parentScale);
        var child = new GameObject("Child", parent.transform);
        child.transform.localPosition = local;

        Near(world, child.transform.position);
        Near(local, parent.transform.InverseTransformPoint(world));

        // Clearing the local position first means the last check can pass only if the world write
        // works the local value out again.
        child.transform.localPosition = Vector3.Zero;
        child.transform.position = world;
        Near(local, child.transform.localPosition);
        SameRotation(parent.transform.rotation, child.transform.rotation);
    }

    [Fact]
    public void Moving_a_parent_moves_grandchildren_whose_world_placement_was_read_before()
    {
        var a = new GameObject("A");
        var b = new GameObject("B", a.transform);
        var c = new GameObject("C", b.transform);
        c.transform.localPosition = new Vector3(0, 1, 0);
        // This read comes before the ancestors move, so a world placement remembered from here
        // would show up as a wrong result below.
        Near(new Vector3(0, 1, 0), c.transform.position);
        a.transform.position = new Vector3(10, 0, 0);
        b.transform.localEulerAngles = new Vector3(0, 0, 90); // +Y turns to -X
        // The local (0, 1, 0) is turned to (-1, 0, 0) by B, then moved by A's 10 to give 9.
        Near(new Vector3(9, 0, 0), c.transform.position);
    }

    /// <summary>
    /// Angles come back modulo 360, so -10 reads as 350. The last row could also be written (135,
    /// 0, 0), but the form with X within 90 degrees of zero is the one expected.
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerReadBack => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0) },
        { new Vector3(30, 40, 50), new Vector3(30, 40, 50) },
        { new Vector3(0, -90, 0), new Vector3(0, 270, 0) },
        { new Vector3(-10, 0, 0), new Vector3(350, 0, 0) },
        { new Vector3(0, 370, -30), new Vector3(0, 10, 330) },
        { new Vector3(359.5f, 720, 0), new Vector3(359.5f, 0, 0) },
        { new Vector3(45, 180, 180), new Vector3(45, 180, 180) },
    };

    [Theory, MemberData(nameof(EulerReadBack))]
    public void Euler_angles_read_back_wrapped_into_0_360(Vector3 written, Vector3 expected)
    {
        var go = new GameObject("E");
        go.transform.eulerAngles = written;
        var read = go.transform.eulerAngles;
        Near(expected, read, 2e-3f);
        // Without a parent, local and world angles must agree.
        go.transform.localEulerAngles = written;
        Near(expected, go.transform.localEulerAngles, 2e-3f);
    }

    [Theory]
    [InlineData(100, 0, 0)]
    [InlineData(90, 30, 0)]    // gimbal lock
    [InlineData(-90, 0, 20)]   // gimbal lock the other way
    [InlineData(200, 300, -400)]
    [InlineData(0.001f, -0.001f, 359.9999f)]
    public void Any_euler_triple_reads_back_in_range_as_the_same_rotation(float x, float y, float z)
    {
        // The triple may come back in another form, so only the range and the rotation are
        // checked. For example (200, 300, -400) equals (340, 120, 140), and at X = 90 only a
        // combination of Y and Z is fixed, not each one.
        var go = new GameObject("E");
        go.transform.eulerAngles = new Vector3(x, y, z);
        var read = go.transform.eulerAngles;
        foreach (var a in new[] { read.X, read.Y, read.Z }) Assert.InRange(a, 0f, 359.99999f);
        SameRotation(go.transform.rotation, EulerAngles.ToQuaternion(read));
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y_about_fixed_axes()
    {
        var go = new GameObject("E");
        go.transform.eulerAngles = new Vector3(90, 90, 0);
        // X first turns forward (-Z) to +Y, then Y turns right (+X) to -Z; the other order would give right = +Y.
        Near(Vector3.UnitY, go.transform.forward);
        Near(-Vector3.UnitZ, go.transform.right);
        go.transform.eulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, go.transform.right);
        Near(-Vector3.UnitX, go.transform.up);
    }

    [Fact]
    public void Default_axes_are_right_handed_with_forward_minus_z()
    {
        var t = new GameObject("T").transform;
        Near(-Vector3.UnitZ, t.forward);
        Near(Vector3.UnitX, t.right);
        Near(Vector3.UnitY, t.up);
        // A positive yaw turns counterclockwise seen from above, so forward goes from -Z to -X.
        t.eulerAngles = new Vector3(0, 90, 0);
        Near(-Vector3.UnitX, t.forward);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept_upward()
    {
        var t = new GameObject("Eye").transform;
        t.position = new Vector3(3, 4, 5);
        var target = new Vector3(-1, 0, 2);
        t.LookAt(target);
        Near(Vector3.Normalize(target - t.position), t.forward);
        // The forward direction alone leaves the turn about it free; an upward up and a level
        // right settle it.
        Assert.True(t.up.Y > 0);
        Assert.True(MathF.Abs(t.right.Y) < 1e-5f, "no roll");

        t.LookAt(t.position + Vector3.UnitY); // straight up: degenerate with the world up, still looks there
        Near(Vector3.UnitY, t.forward);
    }

    [Fact]
    public void Rotate_about_own_axes_differs_from_rotate_about_world_axes()
    {
        var self = new GameObject("Self").transform;
        var world = new GameObject("World").transform;
        self.eulerAngles = world.eulerAngles = new Vector3(0, 90, 0); // right is -Z now

        // Both start from the same yaw, so only the axis differs: in Self the X axis is the
        // object's right, now world -Z, while in World it is +X.
        self.Rotate(new Vector3(90, 0, 0), Space.Self);
        world.Rotate(new Vector3(90, 0, 0), Space.World);

        Near(-Vector3.UnitZ, self.right);   // turning about its own right keeps it
        Near(Vector3.UnitY, world.right);   // turning -Z about world X gives +Y

        var around = new GameObject("Axis").transform;
        // The axis and angle form must turn the same way as a yaw of 90 written as Euler angles.
        around.Rotate(Vector3.UnitY, 90, Space.Self);
        Near(-Vector3.UnitX, around.forward);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_placement()
    {
        var parent = new GameObject("Parent").transform;
        parent.position = new Vector3(1, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2);

        var kept = new GameObject("Kept").transform;
        kept.position = new Vector3(5, 0, 0);
        // To stay in place the child needs a local position of (0, 0, 2), a local yaw of -90 and a
        // local scale of 0.5, which undo the parent's move, turn and doubling.
        kept.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(5, 0, 0), kept.position);
        SameRotation(Quaternion.Identity, kept.rotation);
        Near(Vector3.One, kept.lossyScale);

        var moved = new GameObject("Moved").transform;
        moved.position = new Vector3(5, 0, 0);
        moved.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(5, 0, 0), moved.localPosition);
        // The local (5, 0, 0) is kept, so it doubles to 10, turns to -Z and is moved by the
        // parent's (1, 0, 0).
        Near(new Vector3(1, 0, -10), moved.position);

        // Without the second argument the world placement stays, and the object becomes a root of
        // the scene.
        moved.SetParent(null);
        Near(new Vector3(1, 0, -10), moved.position);
        Assert.Contains(moved.gameObject, host.Context.Roots);
        // Kept is already a child of parent, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(kept));
    }

    [Fact]
    public void Children_are_found_by_name_and_index_and_keep_sibling_order()
    {
        var root = new GameObject("Root").transform;
        var a = new GameObject("A", root).transform;
        var b = new GameObject("B", root).transform;
        var c = new GameObject("C", root).transform;
        var deep = new GameObject("Deep", b).transform;

        Assert.Same(b, root.Find("B"));
        Assert.Same(deep, root.Find("B/Deep"));
        // Find takes a direct child's name or a path with slashes; a bare name deeper down is
        // reached only by FindDeep.
        Assert.Null(root.Find("Deep"));
        Assert.Same(deep, root.FindDeep("Deep"));
        Assert.Same(c, root.GetChild(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));

        // Moving a child shifts the others along and keeps their order among themselves.
        b.SetSiblingIndex(0);
        Assert.Equal(new[] { "B", "A", "C" }, root.Children.Select(t => t.name));
        b.SetAsLastSibling();
        Assert.Equal(new[] { "A", "C", "B" }, root.Children.Select(t => t.name));
        Assert.Equal(2, b.GetSiblingIndex());
        a.SetParent(null);
        Assert.Equal(new[] { "C", "B" }, root.Children.Select(t => t.name));

        var other = new GameObject("Other").transform;
        // An object without a parent has the scene's roots as its siblings, so this puts it ahead
        // of Root and A, which were there before.
        other.SetAsFirstSibling();
        Assert.Equal(0, other.GetSiblingIndex());
        Assert.Same(other.gameObject, host.Context.Roots[0]);
    }

    [Fact]
    public void Find_returns_only_active_objects_anywhere_in_the_scene()
    {
        var root = new GameObject("Root");
        var hidden = new GameObject("Hidden", root.transform, active: false);
        new GameObject("Target", hidden.transform);
        var visible = new GameObject("Target", root.transform);

        // The Target under Hidden was made first, but its inactive parent rules it out.
        Assert.Same(visible, GameObject.Find("Target"));
        visible.SetActive(false);
        Assert.Null(GameObject.Find("Target"));
        // Only the parent is switched on; its child was active itself all along and so becomes
        // findable.
        hidden.SetActive(true);
        Assert.Same(hidden.transform.GetChild(0).gameObject, GameObject.Find("Target"));
        Assert.Null(GameObject.Find("Nowhere"));
    }

    [Fact]
    public void Active_in_hierarchy_follows_the_ancestors_and_layers_stay_in_0_31()
    {
        var a = new GameObject("A");
        var b = new GameObject("B", a.transform);
        a.SetActive(false);
        // Switching off the parent leaves the child's own flag alone, so the child comes back when
        // the parent does.
        Assert.True(b.activeSelf);
        Assert.False(b.activeInHierarchy);
        a.SetActive(true);
        Assert.True(b.activeInHierarchy);

        b.layer = 31;
        // Layers 0 and 31 are the ends of the range, so the values tried are the first ones
        // outside it.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.layer = -1);
    }

    [Fact]
    public void Writing_the_placement_a_transform_holds_bumps_no_version_and_a_real_change_bumps_the_subtree()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.transform);
        parent.transform.localPosition = new Vector3(1, 2, 3);
        parent.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        parent.transform.localScale = new Vector3(2);
        _ = child.transform.position; // a reader cleans the placement before comparing versions
        int parentVersion = parent.transform.Version, childVersion = child.transform.Version;

        // An animation holding a pose writes it again every frame.
        parent.transform.localPosition = new Vector3(1, 2, 3);
        // Built from the same inputs, this quaternion equals the stored one exactly, so it counts
        // as no change.
        parent.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        parent.transform.localScale = new Vector3(2);
        Assert.Equal(parentVersion, parent.transform.Version);
        Assert.Equal(childVersion, child.transform.Version);

        parent.transform.localPosition = new Vector3(1, 2, 3.5f);
        Assert.NotEqual(parentVersion, parent.transform.Version);
        // Nothing was written to the child; its version moves because its world placement depends
        // on the parent.
        Assert.NotEqual(childVersion, child.transform.Version);
        // The child sits at the parent's origin, so the parent's turn and scale do not affect its
        // position.
        Near(new Vector3(1, 2, 3.5f), child.transform.position);
    }
}
