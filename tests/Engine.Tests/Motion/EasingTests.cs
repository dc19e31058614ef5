/*
 * Tests the easing curves on their own and through a tween. The checks go from rules that hold for
 * whole groups of curves, such as end values and the mirroring of in and out, to a table of
 * reference values at three points. Curves are listed from the enum, so a new EaseType joins the
 * general tests by itself and fails the coverage test until it has a row in the table. Shake is
 * the exception throughout: it ends where it began, at 0 instead of 1.
 */
using System.Numerics;
namespace Engine.Tests.Motion;

public class EasingTests
{
    public static TheoryData<EaseType> AllEases()
    {
        var data = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_on_its_end_value(EaseType ease)
    {
        // These comparisons have no tolerance: a curve that ends at 0.99999 fails.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(ease == EaseType.Shake ? 0f : 1f, Easing.Evaluate(ease, 1f));
        // Out of range progress stays at the ends.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(ease == EaseType.Shake ? 0f : 1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void A_tween_with_every_curve_lands_exactly_on_its_target(EaseType ease)
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Mover");
        // Most of these coordinates have no exact float form, so a last step computed as start
        // plus difference could miss the target by a rounding error, and the exact comparison
        // below would show it.
        go.transform.position = new Vector3(0.1f, -3.7f, 2.3f);
        var start = go.transform.position;
        var target = new Vector3(7.3f, 1.1f, -0.9f);
        bool done = false;
        Tween.Move(go, target, 0.37f).SetEase(ease).SetOnComplete(() => done = true);
        // Half a second outlasts the 0.37 s tween, so the check sees the resting position after
        // completion.
        host.RunSeconds(0.5f);
        Assert.True(done);
        Assert.Equal(ease == EaseType.Shake ? start : target, go.transform.position);
    }

    [Theory]
    [InlineData("Quad")]
    [InlineData("Cubic")]
    [InlineData("Quart")]
    [InlineData("Quint")]
    [InlineData("Sine")]
    [InlineData("Expo")]
    [InlineData("Circ")]
    [InlineData("Bounce")]
    [InlineData("Back")]
    [InlineData("Elastic")]
    public void Each_family_is_mirrored_between_in_and_out_and_meets_halfway_in_and_out(string family)
    {
        // The names are put together from the family, as in "EaseInQuad"; Enum.Parse throws if a
        // family lacks one of its three curves.
        var ein = Enum.Parse<EaseType>("EaseIn" + family);
        var eout = Enum.Parse<EaseType>("EaseOut" + family);
        var einOut = Enum.Parse<EaseType>("EaseInOut" + family);
        // Out at t must equal 1 minus in at 1 - t. For Quad at 0.2 that is 1 - 0.8 × 0.8 = 0.36.
        // Four decimals leave room for the rounding that builds up in t and in the curves.
        for (float t = 0.05f; t < 1f; t += 0.05f)
            Assert.Equal(1f - Easing.Evaluate(ein, 1f - t), Easing.Evaluate(eout, t), 4);
        Assert.Equal(0.5f, Easing.Evaluate(einOut, 0.5f), 4);
        // The in-out curve runs the in curve at double speed over its first half (back and elastic
        // sharpen their in-out swing, so they differ there by design).
        if (family is not ("Back" or "Elastic"))
            Assert.Equal(Easing.Evaluate(ein, 0.5f) / 2f, Easing.Evaluate(einOut, 0.25f), 4);
    }

    [Fact]
    public void Spring_overshoots_and_shake_swings_both_ways()
    {
        // The extremes start at 0, the value at rest, so only a real swing past it moves them.
        float springMax = 0f, shakeMin = 0f, shakeMax = 0f;
        for (float t = 0f; t <= 1f; t += 0.01f)
        {
            springMax = MathF.Max(springMax, Easing.Evaluate(EaseType.Spring, t));
            float s = Easing.Evaluate(EaseType.Shake, t);
            shakeMin = MathF.Min(shakeMin, s);
            shakeMax = MathF.Max(shakeMax, s);
        }
        Assert.True(springMax > 1f);
        Assert.True(shakeMax > 0.5f && shakeMin < -0.5f);
        // Elastic out passes 1 early in its run, and back in dips below 0 before it rises; both
        // are intended, so Evaluate must not clamp its result to 0..1.
        Assert.True(Easing.Evaluate(EaseType.EaseOutElastic, 0.1f) > 1f);
        Assert.True(Easing.Evaluate(EaseType.EaseInBack, 0.2f) < 0f);
    }

    /// <summary>The standard formulas worked out apart from the code (Back's overshoot 1.70158, its in-out
    /// 1.70158 × 1.525, elastic periods of a third and 1/4.5 of a cycle, bounce 7.5625 / 2.75; spring and
    /// shake as this engine defines them), at points where a wrong constant shows.</summary>
    public static TheoryData<EaseType, float, float, float> ReferenceValues => new()
    {
        { EaseType.Linear, 0.200000f, 0.500000f, 0.700000f },
        { EaseType.EaseInQuad, 0.040000f, 0.250000f, 0.490000f },
        { EaseType.EaseOutQuad, 0.360000f, 0.750000f, 0.910000f },
        { EaseType.EaseInOutQuad, 0.080000f, 0.500000f, 0.820000f },
        { EaseType.EaseInCubic, 0.008000f, 0.125000f, 0.343000f },
        { EaseType.EaseOutCubic, 0.488000f, 0.875000f, 0.973000f },
        { EaseType.EaseInOutCubic, 0.032000f, 0.500000f, 0.892000f },
        { EaseType.EaseInQuart, 0.001600f, 0.062500f, 0.240100f },
        { EaseType.EaseOutQuart, 0.590400f, 0.937500f, 0.991900f },
        { EaseType.EaseInOutQuart, 0.012800f, 0.500000f, 0.935200f },
        { EaseType.EaseInQuint, 0.000320f, 0.031250f, 0.168070f },
        { EaseType.EaseOutQuint, 0.672320f, 0.968750f, 0.997570f },
        { EaseType.EaseInOutQuint, 0.005120f, 0.500000f, 0.961120f },
        { EaseType.EaseInSine, 0.048943f, 0.292893f, 0.546010f },
        { EaseType.EaseOutSine, 0.309017f, 0.707107f, 0.891007f },
        { EaseType.EaseInOutSine, 0.095492f, 0.500000f, 0.793893f },
        { EaseType.EaseInExpo, 0.003906f, 0.031250f, 0.125000f },
        { EaseType.EaseOutExpo, 0.750000f, 0.968750f, 0.992188f },
        { EaseType.EaseInOutExpo, 0.007812f, 0.500000f, 0.968750f },
        { EaseType.EaseInCirc, 0.020204f, 0.133975f, 0.285857f },
        { EaseType.EaseOutCirc, 0.600000f, 0.866025f, 0.953939f },
        { EaseType.EaseInOutCirc, 0.041742f, 0.500000f, 0.900000f },
        { EaseType.EaseInBounce, 0.060000f, 0.234375f, 0.319375f },
        { EaseType.EaseOutBounce, 0.302500f, 0.765625f, 0.930625f },
        { EaseType.EaseInOutBounce, 0.113750f, 0.500000f, 0.955000f },
        { EaseType.EaseInBack, -0.046451f, -0.087698f, 0.092868f },
        { EaseType.EaseOutBack, 0.705802f, 1.087697f, 1.080200f },
        { EaseType.EaseInOutBack, -0.092556f, 0.500000f, 1.078833f },
        { EaseType.EaseInElastic, -0.001953f, -0.015625f, 0.125000f },
        { EaseType.EaseOutElastic, 1.125000f, 1.015625f, 1.003906f },
        { EaseType.EaseInOutElastic, -0.003906f, 0.500000f, 0.976061f },
        { EaseType.Spring, 0.557300f, 1.051016f, 1.022080f },
        { EaseType.Shake, -0.470228f, 0.000000f, 0.176336f },
    };

    /// <summary>
    /// The three numbers in a row are the curve at progress 0.2, 0.5 and 0.7, compared to four
    /// decimals. For EaseOutBounce at 0.2 the first arc gives 7.5625 × 0.04 = 0.3025.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReferenceValues))]
    public void Every_curve_matches_its_reference_values(EaseType ease, float at02, float at05, float at07)
    {
        Assert.Equal(at02, Easing.Evaluate(ease, 0.2f), 4);
        Assert.Equal(at05, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(at07, Easing.Evaluate(ease, 0.7f), 4);
    }

    /// <summary>
    /// Both sides are sorted, so the order of rows is free, but a curve that is missing or listed
    /// twice makes the sequences differ.
    /// </summary>
    [Fact]
    public void The_reference_table_covers_every_curve() =>
        Assert.Equal(Enum.GetValues<EaseType>().Order(), ReferenceValues.Select(row => (EaseType)row[0]).Order());
}

