/*
 * Tests the aiming curve: a Bezier path through stored points, a line that draws it and a
 * crosshair that sweeps along it. Each test creates the curve inside the host's start callback,
 * then asks for a position by ratio or starts a sweep and advances time. A ratio from 0 to 1
 * measures the way along the path, and a sweep turns elapsed game time into that ratio, through an
 * authored speed curve where there is one. The curve must be initialised before it can sweep. Most
 * paths here are straight, so expected points follow by simple proportion.
 */
using System.Numerics;
using SkyVolley.Level;
using static SkyVolley.Tests.Presentation.PresentationScene;

namespace SkyVolley.Tests.Presentation;

public class CurveControllerTests
{
    [Fact]
    public void Straight_two_point_curve_gives_its_midpoint_at_half()
    {
        // Assigned inside the start callback; null! only satisfies the compiler until the host has
        // run it.
        CurveController curve = null!;
        using var host = Start(() => curve = Curve(CurveThrough(new Vector3(-3, 0, 0), new Vector3(5, 2, 0))));

        // The average of the two ends: (-3 + 5) / 2 = 1 and (0 + 2) / 2 = 1.
        AssertNear(new Vector3(1, 1, 0), curve.GetPositionByRatio(0.5f));
        AssertNear(new Vector3(-3, 0, 0), curve.GetPositionByRatio(0f));
        AssertNear(new Vector3(5, 2, 0), curve.GetPositionByRatio(1f));
    }

    [Fact]
    public void Three_point_curve_gives_its_middle_point_at_half()
    {
        CurveController curve = null!;
        // Handles along the line keep each segment straight; the middle point is half-way by length.
        var data = new CurveData
        {
            center = new TransformData(),
            points =
            [
                new CurvePointData(new Vector3(0, 0, 0), Vector3.Zero, new Vector3(1, 0, 0)),
                new CurvePointData(new Vector3(4, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 1, 0)),
                new CurvePointData(new Vector3(4, 4, 0), new Vector3(0, -1, 0), Vector3.Zero),
            ],
        };
        using var host = Start(() => curve = Curve(data));

        // Both segments are 4 long, so half of the total 8 ends exactly at the corner.
        AssertNear(new Vector3(4, 0, 0), curve.GetPositionByRatio(0.5f));
    }

    [Fact]
    public void Both_handles_of_a_point_are_used_as_stored()
    {
        CurveController curve = null!;
        // The middle point's handles are not mirror images: each bends only its own segment.
        var data = new CurveData
        {
            center = new TransformData(),
            points =
            [
                new CurvePointData(new Vector3(0, 0, 0), new Vector3(0, 9, 0), Vector3.Zero),
                new CurvePointData(new Vector3(4, 0, 0), new Vector3(0, 3, 0), Vector3.Zero),
                new CurvePointData(new Vector3(8, 0, 0), Vector3.Zero, new Vector3(0, 9, 0)),
            ],
        };
        using var host = Start(() => curve = Curve(data));

        // Evaluates a segment by index and local t, which separates the handles' effect from the
        // ratio's length mapping. The 0.375 below is the cubic weight 3 · (1 - t) · t² at t = 0.5.
        var path = curve.CurveMath.Path;
        // First segment: P0, P0 + 0, P1 + (0,3,0), P1; at t = 0.5 the height is 3 · 0.375 = 1.125.
        AssertNear(new Vector3(2f, 1.125f, 0), path.Evaluate(0, 0.5f));
        // Second segment ignores the first point's incoming and the last point's outgoing handle: straight.
        AssertNear(new Vector3(6, 0, 0), path.Evaluate(1, 0.5f));
    }

    [Theory]
    [InlineData(false, 0.25f, 0.25f)]
    [InlineData(true, 0.5f, 0.1f)]
    public void The_sweep_follows_the_speed_curve(bool authored, float timeFraction, float expectedRatio)
    {
        CurveController curve = null!;
        var data = CurveThrough(new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        // Without an authored curve the sweep is even, so a quarter of the time covers a quarter
        // of the way. With these keys half the time covers only a tenth, which puts the crosshair
        // at X = 1 instead of 5.
        if (authored) data.curveSpeedCurve = new KeyframedCurve(new CurveKey(0f, 0f), new CurveKey(0.5f, 0.1f), new CurveKey(1f, 1f));
        using var host = Start(() => curve = Curve(data));

        curve.MoveCrossair(1f);
        Assert.True(curve.crossair.activeSelf);
        // The sweep lasts one second, so the fraction can be used directly as seconds.
        host.RunSeconds(timeFraction);

        AssertNear(curve.GetPositionByRatio(expectedRatio), curve.crossair.transform.position);
    }

    [Fact]
    public void The_sweep_runs_on_game_time_and_stays_at_the_end()
    {
        CurveController curve = null!;
        using var host = Start(() => curve = Curve(CurveThrough(new Vector3(0, 0, 0), new Vector3(10, 0, 0))));
        host.Context.Clock.TimeScale = 0.5f;

        curve.MoveCrossair(1f);
        host.RunSeconds(1f); // half a game second
        AssertNear(new Vector3(5, 0, 0), curve.crossair.transform.position);

        // 2.5 real seconds in total are 1.25 game seconds, past the end of the one-second sweep,
        // so the crosshair must rest at the last point without looping or returning.
        host.RunSeconds(1.5f);
        AssertNear(new Vector3(10, 0, 0), curve.crossair.transform.position);
        Assert.False(curve.CrossairTween.IsRunning);
    }

    [Fact]
    public void Moving_turning_or_scaling_the_curve_object_carries_the_path()
    {
        CurveController moved = null!, scaled = null!;
        var at = CurveThrough(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        // Uses a position and a turn but no scaling, while the second curve uses only scaling, so
        // a failure points to one part of the transform.
        at.center = new TransformData { position = new Vector3(1, 2, -12), rotation = new Vector3(0, 90, 0) };
        var big = CurveThrough(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        big.center = new TransformData { scale = new Vector3(2, 2, 2) };
        using var host = Start(() =>
        {
            moved = Curve(at);
            scaled = Curve(big);
        });

        // A quarter turn about Y takes local +X to world -Z.
        AssertNear(new Vector3(1, 2, -12 + 3), moved.GetPositionByRatio(0f));
        AssertNear(new Vector3(1, 2, -12 - 3), moved.GetPositionByRatio(1f));
        AssertNear(new Vector3(-6, 0, 0), scaled.GetPositionByRatio(0f));
        // Three quarters of the way from -3 to 3 is 1.5 locally, doubled to 3 by the object's
        // scale.
        AssertNear(new Vector3(3, 0, 0), scaled.GetPositionByRatio(0.75f));

        // Moved after it was built, the path and the sweep go with it.
        moved.transform.position += new Vector3(0, 5, 0);
        moved.MoveCrossair(1f);
        host.RunSeconds(0.5f);
        // Halfway along is the local origin, which lies at the object's position: (1, 2 + 5, -12).
        // World points stored at build time would still give Y = 2.
        AssertNear(new Vector3(1, 7, -12), moved.crossair.transform.position);
    }

    [Fact]
    public void Show_during_a_sweep_stops_it_where_it_stands()
    {
        CurveController curve = null!;
        using var host = Start(() => curve = Curve(CurveThrough(new Vector3(0, 0, 0), new Vector3(10, 0, 0))));
        curve.MoveCrossair(1f);
        host.RunSeconds(0.25f);
        // Read before Show, so the later comparison catches both a jump on the call and any drift
        // during the next half second.
        var reached = curve.crossair.transform.position;

        curve.Show();
        host.RunSeconds(0.5f);

        // The tween has ended, not paused, so nothing resumes the sweep later.
        Assert.False(curve.CrossairTween.IsRunning);
        AssertNear(reached, curve.crossair.transform.position, 1e-5f);
        Assert.True(curve.crossair.activeSelf);
    }

    [Fact]
    public void Hidden_line_leaves_the_crosshair_and_its_sweep()
    {
        CurveController curve = null!;
        using var host = Start(() => curve = Curve(CurveThrough(new Vector3(0, 0, 0), new Vector3(10, 0, 0))));

        // Only the line's renderer is switched off. Deactivating the whole object would also hide
        // the crosshair and fail the check on activeInHierarchy.
        curve.SetLineVisibility(false);
        curve.MoveCrossair(1f);
        host.RunSeconds(0.5f);

        Assert.False(curve.Line.enabled);
        Assert.True(curve.crossair.activeInHierarchy);
        AssertNear(new Vector3(5, 0, 0), curve.crossair.transform.position);
        curve.SetLineVisibility(true);
        Assert.True(curve.Line.enabled);
    }

    [Fact]
    public void Line_alpha_takes_the_start_colour_for_both_ends()
    {
        CurveController curve = null!;
        using var host = Start(() => curve = Curve(CurveThrough(new Vector3(0, 0, 0), new Vector3(10, 0, 0))));
        // A newly built line is clear at both ends until something gives it alpha.
        Assert.Equal(0f, curve.Line.startColor.a);
        Assert.Equal(0f, curve.Line.endColor.a);

        // Two different colours show which end wins: the blue is replaced by the start's red, and
        // only the alpha comes from the argument.
        curve.Line.SetColors(Color.red, Color.blue);
        curve.UpdateLineAlpha(0.5f);

        Assert.Equal(new Color(1, 0, 0, 0.5f), curve.Line.startColor);
        Assert.Equal(new Color(1, 0, 0, 0.5f), curve.Line.endColor);
    }

    [Fact]
    public void The_line_follows_the_curve_in_its_objects_frame()
    {
        CurveController curve = null!;
        var data = CurveThrough(new Vector3(-3, 0, 0), new Vector3(0, 1, 0), new Vector3(3, 0, 0));
        data.center = new TransformData { position = new Vector3(0, 1.3f, -12) };
        using var host = Start(() => curve = Curve(data));

        var line = curve.Line;
        // Points in the object's own frame let the line move with it; GetWorldPosition converts
        // them for the comparisons below.
        Assert.False(line.useWorldSpace);
        Assert.Equal(0.1f, line.startWidth);
        Assert.Same(PresentationTemplates.Get().curveLineMat, line.sharedMaterial);
        AssertNear(curve.GetPositionByRatio(0f), line.GetWorldPosition(0));
        AssertNear(curve.GetPositionByRatio(1f), line.GetWorldPosition(line.positionCount - 1));
        // The tolerance is looser because the middle vertex need not lie exactly at half the
        // path's length.
        AssertNear(curve.GetPositionByRatio(0.5f), line.GetWorldPosition(line.positionCount / 2), 1e-2f);
    }

    [Fact]
    public void Sweeping_before_the_curve_is_built_is_an_error()
    {
        CurveController curve = null!;
        // Adds the bare component and skips the initialisation that the Curve helper used
        // elsewhere provides.
        using var host = Start(() => curve = new GameObject("Curve").AddComponent<CurveController>());

        var e = Assert.Throws<InvalidOperationException>(() => curve.MoveCrossair(1f));
        // The message must name the missing call, so that whoever meets the error knows what to
        // run first.
        Assert.Contains("InitCurve", e.Message);
    }

    [Fact]
    public void The_crosshair_faces_the_camera_rig()
    {
        CurveController curve = null!;
        using var host = Start(() =>
        {
            // The rig is placed before the curve is made, away from the path on every axis, so a
            // crosshair keeping a default direction would not pass.
            CameraRigBuilder.Build().transform.position = new Vector3(2, 4, 6);
            curve = Curve(CurveThrough(new Vector3(-3, 0, -12), new Vector3(3, 0, -12)));
        });
        curve.MoveCrossair(1f);
        // Stops partway, so the facing is checked at a place the sweep has moved the crosshair to.
        host.RunSeconds(0.3f);

        var t = curve.crossair.transform;
        // The expected forward is the unit vector from the crosshair's current position to the
        // rig.
        AssertNear(Vector3.Normalize(new Vector3(2, 4, 6) - t.position), t.forward);
    }
}
