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
        go.transform.position = new Vector3(0.1f, -3.7f, 2.3f);
        var start = go.transform.position;
        var target = new Vector3(7.3f, 1.1f, -0.9f);
        bool done = false;
        Tween.Move(go, target, 0.37f).SetEase(ease).SetOnComplete(() => done = true);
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
        var ein = Enum.Parse<EaseType>("EaseIn" + family);
        var eout = Enum.Parse<EaseType>("EaseOut" + family);
        var einOut = Enum.Parse<EaseType>("EaseInOut" + family);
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
        Assert.True(Easing.Evaluate(EaseType.EaseOutElastic, 0.1f) > 1f);
        Assert.True(Easing.Evaluate(EaseType.EaseInBack, 0.2f) < 0f);
    }
}
