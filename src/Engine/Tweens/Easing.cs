/*
 * Maps a tween's progress to an eased fraction with pure arithmetic: no state is kept, so calls
 * may come in any order. Evaluate is the one entry point; it settles progress at or beyond the
 * ends first, then picks a formula by curve type. Short formulas stand in the switch, while
 * spring, shake and bounce go to helpers that rely on that earlier range check. Results are not
 * clamped, so back, elastic, spring and shake curves can leave 0..1 on the way.
 */
namespace Engine.Tweens;

/// <summary>
/// The standard easing curves: progress 0..1 in, eased progress out. Every curve gives exactly 0
/// at 0 and exactly 1 at 1, except <see cref="EaseType.Shake"/>, which ends back at 0.
/// </summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// The in-out curve plays each overshoot at half height, so the larger factor (about 2.595)
    /// keeps the dip near 10%, as 1.70158 does for the one-sided curves.
    /// </summary>
    private const float BackInOut = BackOvershoot * 1.525f;
    private const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// Used as radians per unit of t * 10, so one oscillation spans 3 units, or 0.3 of the
    /// progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    /// <summary>
    /// Multiplies 20 * t, so one oscillation takes 4.5 / 20 = 0.225 of the progress.
    /// </summary>
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;
    private const int ShakeSwings = 3;

    public static float Evaluate(EaseType type, float t)
    {
        // The ends are exact whatever the formula's rounding (exponential and elastic never quite land).
        if (t <= 0f) return 0f;
        // Also keeps t > 1 from the circular and spring formulas, where a negative root or power
        // base would give NaN.
        if (t >= 1f) return type == EaseType.Shake ? 0f : 1f;
        // In-out curves join two half-size pieces at 0.5: EaseInOutQuad gives 0.125 at 0.25 and
        // 0.875 at 0.75. A type with no arm here eases linearly, without an error.
        return type switch
        {
            EaseType.Linear => t,
            EaseType.EaseInQuad => t * t,
            EaseType.EaseOutQuad => 1f - (1f - t) * (1f - t),
            EaseType.EaseInOutQuad => t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f,
            EaseType.EaseInCubic => t * t * t,
            EaseType.EaseOutCubic => 1f - Pow(1f - t, 3),
            EaseType.EaseInOutCubic => t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f,
            EaseType.EaseInQuart => Pow(t, 4),
            EaseType.EaseOutQuart => 1f - Pow(1f - t, 4),
            EaseType.EaseInOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f,
            EaseType.EaseInQuint => Pow(t, 5),
            EaseType.EaseOutQuint => 1f - Pow(1f - t, 5),
            EaseType.EaseInOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f,
            EaseType.EaseInSine => 1f - MathF.Cos(t * HalfPi),
            EaseType.EaseOutSine => MathF.Sin(t * HalfPi),
            EaseType.EaseInOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            EaseType.EaseInExpo => MathF.Pow(2f, 10f * t - 10f),
            EaseType.EaseOutExpo => 1f - MathF.Pow(2f, -10f * t),
            EaseType.EaseInOutExpo => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            EaseType.EaseInCirc => 1f - MathF.Sqrt(1f - t * t),
            EaseType.EaseOutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            EaseType.EaseInOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f,
            EaseType.EaseInBounce => 1f - BounceOut(1f - t),
            EaseType.EaseOutBounce => BounceOut(t),
            EaseType.EaseInOutBounce => t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f,
            EaseType.EaseInBack => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t,
            EaseType.EaseOutBack => 1f + (BackOvershoot + 1f) * Pow(t - 1f, 3) + BackOvershoot * Pow(t - 1f, 2),
            EaseType.EaseInOutBack => t < 0.5f
                ? Pow(2f * t, 2) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                : (Pow(2f * t - 2f, 2) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f,
            EaseType.EaseInElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod),
            EaseType.EaseOutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f,
            EaseType.EaseInOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f,
            EaseType.Spring => Spring(t),
            EaseType.Shake => Shake(t),
            _ => t,
        };
    }

    /// <summary>Overshoots the end a few times with shrinking swings and settles on it.</summary>
    private static float Spring(float t) =>
        (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));

    /// <summary>Swings to the end value, past the start the other way and back, dying out at the start.</summary>
    private static float Shake(float t) => MathF.Sin(t * 2f * MathF.PI * ShakeSwings) * (1f - t);

    private static float BounceOut(float t)
    {
        // n is d squared, so the first arc reaches exactly 1 at t = 1 / d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Shifting t to the arc's centre makes its lowest point the added constant: t = 0.5
        // becomes about -0.045 and gives 0.765625.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Plain multiplication keeps the sign of a negative base, which EaseOutBack needs for its cube
    /// of t - 1; n below 1 gives 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }
}
