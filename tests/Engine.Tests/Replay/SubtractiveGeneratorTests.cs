/*
 * Draws from SubtractiveGenerator and System.Random in step, so one differing draw shows at once,
 * then moves a RandomSource's state into another source and compares what both draw next.
 */
namespace Engine.Tests.Replay;

/// <summary>The engine's generator draws what the runtime's seeded generator draws (seeded runs keep their
/// numbers), and a state put back goes on with the same numbers.</summary>
public class SubtractiveGeneratorTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-77)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Draws_what_the_runtimes_seeded_generator_draws(int seed)
    {
        var ours = new SubtractiveGenerator(seed);
        var theirs = new System.Random(seed);
        // Seven bytes are no whole number of 4-byte words, so the tail of a fill is compared as
        // well.
        Span<byte> a = stackalloc byte[7], b = stackalloc byte[7];
        for (int i = 0; i < 3000; i++)
        {
            Assert.Equal(theirs.NextDouble(), ours.NextDouble());
            Assert.Equal(theirs.Next(-5, 1000), ours.Next(-5, 1000));
            // The width of this range, 4294967295, does not fit an int, unlike the 1005 values of
            // the range above.
            Assert.Equal(theirs.Next(int.MinValue, int.MaxValue), ours.Next(int.MinValue, int.MaxValue));
            theirs.NextBytes(a);
            ours.NextBytes(b);
            Assert.True(a.SequenceEqual(b));
        }
    }

    [Fact]
    public void A_state_put_back_draws_the_same_numbers_again_and_a_state_no_generator_has_is_refused()
    {
        var source = new RandomSource(42);
        // Moves the source off its seed's starting point, so the copied state must hold the
        // position reached.
        for (int i = 0; i < 100; i++) source.Range(0, 10);
        var state = new int[SubtractiveGenerator.StateLength];
        source.CopyState(state);
        var first = new float[50];
        for (int i = 0; i < first.Length; i++) first[i] = source.Range(-1f, 1f);

        var other = new RandomSource(7);
        Assert.True(other.TrySetState(state));
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], other.Range(-1f, 1f));

        // Only the last element changes in a state that was accepted above, so the refusal comes
        // from that value.
        state[SubtractiveGenerator.StateLength - 1] = 56;
        Assert.False(other.TrySetState(state));
        Assert.False(other.TrySetState(state.AsSpan(1)));
    }
}
