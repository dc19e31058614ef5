/*
 * Pins down what a placement record holds when new and when captured from a scene transform.
 * Capturing mixes frames: position and angles are in world space while scale stays local, so the
 * test uses a parent that is moved, turned and scaled to tell them apart.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Level;

public sealed class TransformDataTests
{
    [Fact]
    public void A_new_placement_is_the_identity()
    {
        var t = new TransformData();
        Assert.Equal(Vector3.Zero, t.position);
        Assert.Equal(Vector3.Zero, t.rotation);
        Assert.Equal(Vector3.One, t.scale);
    }

    [Fact]
    public void Capturing_a_transform_takes_world_position_world_angles_in_0_to_360_and_local_scale()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2);
        var child = new GameObject("child", parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        child.transform.localEulerAngles = new Vector3(-20, 30, 0);
        child.transform.localScale = new Vector3(3, 4, 5);

        var captured = new TransformData(child.transform);

        // The parent doubles the local (1, 0, 0) to (2, 0, 0), its quarter turn about Y makes that
        // (0, 0, -2), and its position adds 10 on X.
        AssertNear(new Vector3(10, 0, -2), captured.position);
        // -20 wraps to 340, and the yaws add up to 90 + 30 = 120.
        AssertNear(new Vector3(340, 120, 0), captured.rotation);
        // The parent's factor of 2 is left out; a world scale would be (6, 8, 10).
        Assert.Equal(new Vector3(3, 4, 5), captured.scale);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
