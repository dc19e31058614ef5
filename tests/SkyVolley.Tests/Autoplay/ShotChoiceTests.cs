using SkyVolley.Autoplay;

namespace SkyVolley.Tests.Autoplay;

/// <summary>How the autoplay player chooses between two shots: the one that takes more enemies; between
/// equal ones the wider window (the surer shot), then the earlier one along the sweep.</summary>
public sealed class ShotChoiceTests
{
    private static ShotWindow Window(int first, int last) => new() { first = first, last = last };

    [Theory]
    [InlineData(2f, 10, 12, 1f, 0, 30, true)]       // more enemies beats a wider, earlier window
    [InlineData(1f, 0, 30, 2f, 10, 12, false)]
    [InlineData(1f, 20, 29, 1f, 0, 4, true)]         // equal worth: the wider window, though later
    [InlineData(1f, 0, 4, 1f, 20, 29, false)]
    [InlineData(1f, 5, 9, 1f, 20, 24, true)]         // equal worth and width: the earlier one
    [InlineData(1f, 20, 24, 1f, 5, 9, false)]
    [InlineData(1.0004f, 20, 24, 1f, 5, 9, false)]   // a worth within rounding counts as equal
    public void The_better_of_two_shots(float worth, int first, int last, float bestWorth, int bestFirst, int bestLast, bool better)
    {
        Assert.Equal(better, ShotPlanner.Better(worth, Window(first, last), bestWorth, Window(bestFirst, bestLast)));
    }
}
