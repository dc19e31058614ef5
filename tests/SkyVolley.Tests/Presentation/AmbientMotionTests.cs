/*
 * Tests the components that keep scenery moving: one that spins and can start at a random angle
 * and scale, and one that pulses its scale with a tween. A shared helper starts a headless host
 * with a single configured component, then the tests advance the host's clock and read the
 * transform. Expected values come from linear motion, so they can be worked out by hand.
 */
using System.Numerics;
using static SkyVolley.Tests.Presentation.PresentationScene;

namespace SkyVolley.Tests.Presentation;

public class AmbientMotionTests
{
    /// <summary>
    /// Adds the component to an inactive object, configures it and only then activates it, so
    /// start-up code that runs on activation sees the configured fields and not the defaults.
    /// </summary>
    private static HeadlessHost StartWith<T>(Action<T> setUp, out T component) where T : Behaviour, new()
    {
        // A lambda cannot capture an out parameter, so the component passes through a local that
        // the start callback fills.
        T made = null!;
        var host = Start(() =>
        {
            var go = new GameObject(typeof(T).Name, null, active: false);
            made = go.AddComponent<T>();
            setUp(made);
            go.SetActive(true);
        });
        component = made;
        return host;
    }

    [Fact]
    public void Equal_random_bounds_give_exactly_those_angles_and_that_scale()
    {
        using var host = StartWith<AutoRotator>(r =>
        {
            r.randomInitRoation = r.randomInitScale = true;
            // Equal bounds shrink the random range to one value, which makes the result exact.
            r.randomMin = r.randomMax = new Vector3(10, 20, 30);
            r.scaleMin = r.scaleMax = new Vector3(2, 3, 4);
        }, out var rotator);

        AssertNear(new Vector3(10, 20, 30), rotator.transform.eulerAngles, 1e-3f);
        Assert.Equal(new Vector3(2, 3, 4), rotator.transform.localScale);
    }

    [Fact]
    public void Random_starts_stay_within_their_bounds()
    {
        using var host = StartWith<AutoRotator>(r =>
        {
            r.randomInitScale = true;
            r.scaleMin = new Vector3(0.5f);
            r.scaleMax = new Vector3(1.5f);
        }, out var rotator);

        // The axes are checked one by one and need not be equal to each other.
        var s = rotator.transform.localScale;
        Assert.InRange(s.X, 0.5f, 1.5f);
        Assert.InRange(s.Y, 0.5f, 1.5f);
        Assert.InRange(s.Z, 0.5f, 1.5f);
    }

    [Theory]
    [InlineData(1f, 45f)]
    [InlineData(0.5f, 22.5f)]
    [InlineData(0f, 0f)]
    public void The_spin_follows_the_game_clock(float timeScale, float expectedDegrees)
    {
        // 90 degrees a second over half a second gives 45 at normal speed, 22.5 at half speed and
        // nothing when time stands still.
        using var host = StartWith<AutoRotator>(r => r.rotationSpeed = new Vector3(0, 90, 0), out var rotator);
        host.Context.Clock.TimeScale = timeScale;

        host.RunSeconds(0.5f);

        AssertNear(expectedDegrees, rotator.transform.eulerAngles.Y, 0.01f);
    }

    [Fact]
    public void The_pulse_starts_from_the_scene_scale_and_swings_back_and_forth()
    {
        using var host = StartWith<HarmonicScale>(h =>
        {
            h.transform.localScale = new Vector3(0.5f);
            h.to = new Vector3(1.5f);
            h.duration = 1f;
            h.curve = EaseType.Linear;
        }, out var pulse);

        // The swing from 0.5 to 1.5 takes one second, so the checks at 0.5, 1.5 and 2.5 seconds
        // each fall midway, where the scale is 1.
        host.RunSeconds(0.5f);
        AssertNear(new Vector3(1f), pulse.transform.localScale);
        host.RunSeconds(1f);
        AssertNear(new Vector3(1f), pulse.transform.localScale); // on the way back
        host.RunSeconds(1f);
        AssertNear(new Vector3(1f), pulse.transform.localScale); // and out again
        // Still tweening after two full swings, so the pulse repeats and does not end.
        Assert.True(Tween.IsTweening(pulse.gameObject));
    }

    [Fact]
    public void Reset_snaps_to_one_cancels_the_press_and_swings_afresh()
    {
        using var host = StartWith<HarmonicScale>(h =>
        {
            h.to = new Vector3(2f);
            h.duration = 1f;
            h.curve = EaseType.Linear;
        }, out var pulse);
        host.RunSeconds(0.5f);
        // A second, longer tween on the same object's scale; left running, it would compete with
        // the pulse after the reset.
        var press = Tween.Scale(pulse.gameObject, 0.2f, 5f);

        pulse.Reset();

        Assert.Equal(Vector3.One, pulse.transform.localScale);
        Assert.False(press.IsRunning);
        host.RunSeconds(0.5f);
        // Half of a new swing from 1 to 2. The half second that ran before the reset does not
        // count.
        AssertNear(new Vector3(1.5f), pulse.transform.localScale);
    }
}
