/*
 * Checks the keyframed curve by itself, with no host or game objects. Evaluation is compared with
 * a Bézier reference worked out here from the same keys, so the expected values don't depend on
 * the curve's own arithmetic. The default curve runs straight from (0,0) to (1,1), which lets the
 * wrap tests read the wrapped time directly as the result. The JSON tests send a curve out and
 * back inside a holder object, then read sparse and malformed text.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Tests.Motion;

public class KeyframedCurveTests
{
    // A cubic Hermite segment is the Bézier with inner controls one third of a tangent step in.
    private static float BezierReference(CurveKey a, CurveKey b, float t)
    {
        float dt = b.Time - a.Time;
        float s = (t - a.Time) / dt, u = 1 - s;
        // Tangents are slopes per unit of time, so they are scaled by the key distance. Between
        // the first two of the test keys dt is 0.4: c1 = 0 + 2 * 0.4 / 3 = 0.267 and c2 = 0.9 + 1
        // * 0.4 / 3 = 1.033.
        float c1 = a.Value + a.OutTangent * dt / 3f, c2 = b.Value - b.InTangent * dt / 3f;
        return u * u * u * a.Value + 3 * u * u * s * c1 + 3 * u * s * s * c2 + s * s * s * b.Value;
    }

    /// <summary>
    /// Arguments are time, value, in-tangent, out-tangent. The middle key has different tangents on
    /// its two sides and the spans are unequal (0.4 and 0.6), so swapped tangents or a missing
    /// scaling by span length would show up.
    /// </summary>
    private static readonly CurveKey[] Keys =
    {
        new(0f, 0f, 0f, 2f),
        new(0.4f, 0.9f, -1f, 0.5f),
        new(1f, 0.2f, 3f, 0f),
    };

    [Fact]
    public void Evaluates_as_a_Hermite_curve_through_its_keys()
    {
        var curve = new KeyframedCurve(Keys[2], Keys[0], Keys[1]); // given out of order
        foreach (var k in Keys) Assert.Equal(k.Value, curve.Evaluate(k.Time));
        for (float t = 0.01f; t < 1f; t += 0.03f)
        {
            // One sample lands next to 0.4 (0.01 + 13 * 0.03). Rounding may put it on either side,
            // which is harmless because both segments meet there at 0.9.
            var (a, b) = t < 0.4f ? (Keys[0], Keys[1]) : (Keys[1], Keys[2]);
            Assert.Equal(BezierReference(a, b, t), curve.Evaluate(t), 4);
        }
        // The out-tangent of the first key is the slope leaving it.
        Assert.Equal(2f, (curve.Evaluate(1e-3f) - curve.Evaluate(0f)) / 1e-3f, 1);
    }

    [Fact]
    public void Linear_curves_and_the_default()
    {
        var d = new KeyframedCurve();
        Assert.Equal(2, d.KeyCount);
        Assert.Equal(new CurveKey(0, 0, 1, 1), d[0]);
        Assert.Equal(new CurveKey(1, 1, 1, 1), d[1]);
        Assert.Equal(0.25f, d.Evaluate(0.25f), 6);
        // Arguments are start time, start value, end time, end value. The slope is (0 - 10) / (4 -
        // 2) = -5, so one unit after the start the value is 10 - 5 = 5.
        var l = KeyframedCurve.Linear(2f, 10f, 4f, 0f);
        Assert.Equal(5f, l.Evaluate(3f), 5);
        Assert.Equal(-5f, l[0].OutTangent);
    }

    [Theory]
    [InlineData(CurveWrapMode.Clamp, 1.25f, 1f)]
    [InlineData(CurveWrapMode.Clamp, -3f, 0f)]
    [InlineData(CurveWrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(CurveWrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(CurveWrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, -0.25f, 0.25f)]
    public void Wrap_modes_before_and_after_the_keys(CurveWrapMode mode, float t, float expected)
    {
        // Loop repeats with period 1, so -0.25 reads as 0.75. PingPong has period 2 and mirrors
        // its second half: 1.25 reads as 2 - 1.25 = 0.75, and 2.25 as 0.25.
        var c = new KeyframedCurve { PreWrapMode = mode, PostWrapMode = mode };
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void Pre_and_post_wrap_are_independent()
    {
        // Swapped modes would give 0 and 0.25 here instead of 0.75 and 1.
        var c = new KeyframedCurve { PreWrapMode = CurveWrapMode.Loop, PostWrapMode = CurveWrapMode.Clamp };
        Assert.Equal(0.75f, c.Evaluate(-0.25f), 5);
        Assert.Equal(1f, c.Evaluate(1.25f), 5);
    }

    private sealed class Holder
    {
        public KeyframedCurve curveSpeedCurve = new();
        public int other = 3;
    }

    [Fact]
    public void Json_round_trip_keeps_keys_tangents_and_wrap_modes()
    {
        // System.Text.Json refuses to write infinity as a number by default and the options below
        // don't lift that, so the curve's JSON form has to carry an infinite tangent itself. The
        // long fraction checks that no float digits are lost.
        var curve = new KeyframedCurve(Keys[1], Keys[0], Keys[2], new CurveKey(1.5f, 0.3f, float.PositiveInfinity, 0.1234567f))
        {
            PreWrapMode = CurveWrapMode.PingPong,
            PostWrapMode = CurveWrapMode.Loop,
        };
        var options = new JsonSerializerOptions { IncludeFields = true, WriteIndented = true };
        string json = JsonSerializer.Serialize(new Holder { curveSpeedCurve = curve }, options);
        var back = JsonSerializer.Deserialize<Holder>(json, options)!.curveSpeedCurve;
        Assert.Equal(curve.Keys, back.Keys);
        Assert.Equal(CurveWrapMode.PingPong, back.PreWrapMode);
        Assert.Equal(CurveWrapMode.Loop, back.PostWrapMode);
        // Written in time order, and written again identically.
        Assert.True(json.IndexOf("0.4", StringComparison.Ordinal) < json.IndexOf("1.5", StringComparison.Ordinal));
        Assert.Equal(json, JsonSerializer.Serialize(new Holder { curveSpeedCurve = back }, options));
        Assert.True(curve.ContentEquals(back));
        // Adding to the clone must leave its source at four keys, so the two can't share key
        // storage.
        var copy = back.Clone();
        copy.AddKey(new CurveKey(2f, 0f));
        Assert.False(copy.ContentEquals(back));
        Assert.Equal(4, back.KeyCount);
    }

    [Fact]
    public void Json_reading_tolerates_missing_members_and_names_bad_values()
    {
        var empty = JsonSerializer.Deserialize<KeyframedCurve>("{}")!;
        Assert.Equal(new KeyframedCurve().Keys, empty.Keys);
        Assert.Equal(CurveWrapMode.Clamp, empty.PostWrapMode);

        // Keys come out sorted by time, absent numbers become 0 (tangents too, unlike the slope 1
        // of the default keys), and the unknown member is skipped together with its nested array.
        var partial = JsonSerializer.Deserialize<KeyframedCurve>("""{"keys":[{"value":2,"time":1},{"time":0}],"extra":[1,2]}""")!;
        Assert.Equal(new[] { new CurveKey(0, 0, 0, 0), new CurveKey(1, 2, 0, 0) }, partial.Keys);

        // An unknown mode name is reported by its member, an unreadable number by the offending
        // text.
        var e = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<KeyframedCurve>("""{"postWrapMode":"Sideways"}"""));
        Assert.Contains("postWrapMode", e.Message);
        e = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<KeyframedCurve>("""{"keys":[{"time":"soon"}]}"""));
        Assert.Contains("soon", e.Message);
    }

    [Fact]
    public void A_speed_curve_reaches_its_middle_key_at_half_time()
    {
        var c = new KeyframedCurve(new CurveKey(0, 0), new CurveKey(0.5f, 0.1f), new CurveKey(1, 1));
        // No tolerance: evaluating at a key's time must give exactly the stored value.
        Assert.Equal(0.1f, c.Evaluate(0.5f));
        Assert.Equal(1f, c.Evaluate(1f));
    }
}
