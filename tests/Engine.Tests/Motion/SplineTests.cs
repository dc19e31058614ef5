/*
 * Checks Bézier splines in three layers: the cubic evaluated from stored handles, the mapping from
 * a ratio to a fraction of the path's length, and the object's transform applied on top. Each test
 * starts a headless host before creating game objects and disposes it at the end. Most expected
 * positions come from straight or symmetric paths, where the point at a given length can be worked
 * out by hand. World queries follow the transform, while local ones ignore it.
 */
using System.Numerics;
namespace Engine.Tests.Motion;

public class SplineTests
{
    private static BezierSpline Build(GameObject go, params SplinePoint[] points)
    {
        var s = go.AddComponent<BezierSpline>();
        s.SetPoints(points);
        return s;
    }

    /// <summary>
    /// The tolerance bounds the distance between the two points, not the difference per component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Ratios outside 0 to 1 are held at the ends: -1 gives the start and 2 gives the end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 10f)]
    public void Straight_segment_ratio_is_the_fraction_of_its_length(float ratio, float x)
    {
        using var host = HeadlessHost.Start();
        var s = Build(new GameObject("Curve"), new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(10, 0, 0)));
        Near(new Vector3(x, 0, 0), s.GetPositionAtRatio(ratio));
        Assert.Equal(10f, s.LocalLength, 3);
    }

    [Fact]
    public void Length_fractions_hold_where_the_curve_parameter_bunches_up()
    {
        // Handles pulled far along the line make the Bézier parameter uneven; the length table evens it out.
        using var host = HeadlessHost.Start();
        // Handles are offsets from their point, so the inner controls sit at x = 9 and x = 9.5. At
        // parameter 0.25 the cubic is already at x = 5.29, while a quarter of the length is x =
        // 2.5; using the ratio as the parameter would fail clearly.
        var s = Build(new GameObject("Curve"),
            new SplinePoint(Vector3.Zero, Vector3.Zero, new Vector3(9, 0, 0)),
            new SplinePoint(new Vector3(10, 0, 0), new Vector3(-0.5f, 0, 0), Vector3.Zero));
        Near(new Vector3(2.5f, 0, 0), s.GetPositionAtRatio(0.25f), 0.01f);
        Near(new Vector3(7.5f, 0, 0), s.GetPositionAtRatio(0.75f), 0.01f);
    }

    [Fact]
    public void Three_point_curve_passes_its_middle_point_at_half_length()
    {
        using var host = HeadlessHost.Start();
        var mid = new Vector3(5, 3, 0);
        // The two segments mirror each other about x = 5 (controls 1,2 and 3,3 against 7,3 and
        // 9,2), so they have equal length and the middle point lies at ratio 0.5. The handles of
        // 9s point away from the path on its outer sides and would distort it if they were used.
        var s = Build(new GameObject("Curve"),
            new SplinePoint(Vector3.Zero, new Vector3(-9, -9, -9), new Vector3(1, 2, 0)),
            new SplinePoint(mid, new Vector3(-2, 0, 0), new Vector3(2, 0, 0)),
            new SplinePoint(new Vector3(10, 0, 0), new Vector3(-1, 2, 0), new Vector3(9, 9, 9)));
        Near(mid, s.GetPositionAtRatio(0.5f));
        Near(Vector3.Zero, s.GetPositionAtRatio(0f));
        Near(new Vector3(10, 0, 0), s.GetPositionAtRatio(1f));
        // The path bulges upwards: the first and last handles ignored, the inner ones used as stored.
        Assert.True(s.GetPositionAtRatio(0.25f).Y > 1.5f);
        // The straight chords through the middle point are the shortest possible route, about
        // 11.66, so a curved path must be longer.
        Assert.True(s.LocalLength > Vector3.Distance(Vector3.Zero, mid) * 2f);
    }

    [Fact]
    public void Handles_are_used_as_stored_even_when_not_mirrored()
    {
        using var host = HeadlessHost.Start();
        var a = new SplinePoint(Vector3.Zero, Vector3.Zero, new Vector3(0, 3, 0));
        var b = new SplinePoint(new Vector3(6, 0, 0), new Vector3(0, 0, 3), Vector3.Zero);
        var path = new BezierPath(new[] { a, b });
        // The cubic at t = 0.5: (P0 + 3 P1 + 3 P2 + P3) / 8.
        var expected = (Vector3.Zero + 3 * new Vector3(0, 3, 0) + 3 * new Vector3(6, 0, 3) + new Vector3(6, 0, 0)) / 8f;
        Near(expected, path.Evaluate(0, 0.5f), 1e-5f);
    }

    [Fact]
    public void Moving_turning_and_scaling_the_object_carries_the_path()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Curve");
        var s = Build(go,
            new SplinePoint(Vector3.Zero, Vector3.Zero, new Vector3(1, 2, 0)),
            new SplinePoint(new Vector3(5, 3, 0), new Vector3(-2, 0, 0), new Vector3(2, 0, 0)),
            new SplinePoint(new Vector3(10, 0, 0), new Vector3(-1, 2, 0), Vector3.Zero));
        // Read while the transform is still the identity, so these world results equal the local
        // ones and can serve as the reference after the object is changed.
        var localMid = s.GetPositionAtRatio(0.5f);
        var localQuarter = s.GetPositionAtRatio(0.3f);
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.localScale = new Vector3(2, 2, 2);
        Near(new Vector3(1, 2, 3) + 2 * localMid, s.GetPositionAtRatio(0.5f));
        Near(new Vector3(1, 2, 3) + 2 * localQuarter, s.GetPositionAtRatio(0.3f));
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        Near(go.transform.TransformPoint(localQuarter), s.GetPositionAtRatio(0.3f));
        // Compared exactly, because moving, turning and scaling the object must not touch the
        // local path at all.
        Assert.Equal(localMid, s.GetLocalPositionAtRatio(0.5f));
    }

    [Fact]
    public void Sampled_polyline_runs_end_to_end_in_world_or_local_space()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Curve");
        go.transform.position = new Vector3(0, 0, -4);
        var s = Build(go,
            new SplinePoint(Vector3.Zero, Vector3.Zero, new Vector3(0, 4, 0)),
            new SplinePoint(new Vector3(8, 0, 0), new Vector3(0, 4, 0), Vector3.Zero));
        var world = new List<Vector3>();
        // The count includes both ends, so 33 points make 32 steps.
        s.SampleWorld(world, 33);
        Assert.Equal(33, world.Count);
        Near(new Vector3(0, 0, -4), world[0]);
        Near(new Vector3(8, 0, -4), world[^1]);
        // Even spacing along the length.
        float first = Vector3.Distance(world[0], world[1]);
        for (int i = 1; i < world.Count - 1; i++) Assert.Equal(first, Vector3.Distance(world[i], world[i + 1]), 1);
        // The list already holds an entry, which shows that sampling appends rather than clears: 1
        // + 2 = 3, with the end of the path last.
        var local = new List<Vector3> { Vector3.One };
        s.SampleLocal(local, 2);
        Assert.Equal(3, local.Count);
        Near(new Vector3(8, 0, 0), local[2]);
        // One sample can't cover both ends, so a count below two is rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SampleLocal(local, 1));
    }

    [Fact]
    public void Fewer_than_two_points_give_the_point_or_the_origin()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Curve");
        go.transform.position = new Vector3(3, 0, 0);
        var s = go.AddComponent<BezierSpline>();
        // With no points the local result is the origin, which in world space is the object's own
        // position.
        Near(new Vector3(3, 0, 0), s.GetPositionAtRatio(0.5f));
        s.SetPoints(new[] { new SplinePoint(new Vector3(0, 1, 0)) });
        // A single point is the answer whatever the ratio: local (0,1,0) plus the object's
        // (3,0,0). The path then has length 0, so there is no fraction of a length to look up.
        Near(new Vector3(3, 1, 0), s.GetPositionAtRatio(0.5f));
        Assert.Equal(0f, s.LocalLength);
    }

    [Fact]
    public void A_cloned_spline_keeps_its_path()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Curve");
        Build(go, new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, 6)));
        var clone = GameObject.Instantiate(go);
        clone.transform.position = new Vector3(1, 0, 0);
        // SetPoints isn't called on the clone, so its path can only be what Instantiate carried
        // over. The midpoint (0,0,3) is shifted by the clone's own position.
        Near(new Vector3(1, 0, 3), clone.GetComponent<BezierSpline>()!.GetPositionAtRatio(0.5f));
    }
}
