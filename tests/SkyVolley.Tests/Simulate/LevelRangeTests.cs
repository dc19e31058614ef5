/*
 * Checks LevelRange.Parse, which expands a comma-separated text of numbers and ranges into a list
 * of levels or throws a FormatException.
 */
using SkyVolley.Autoplay;

namespace SkyVolley.Tests.Simulate;

public sealed class LevelRangeTests
{
    /// <summary>
    /// Spaces around items are ignored: "1-3, 9 ,12-13" gives 3 + 1 + 2 = 6 levels.
    /// </summary>
    [Theory]
    [InlineData("1-30", 1, 30, 30)]
    [InlineData("7", 7, 7, 1)]
    [InlineData("1-3, 9 ,12-13", 1, 13, 6)]
    [InlineData("31-32", 31, 32, 2)]
    public void Reads_numbers_and_ranges_in_order(string text, int first, int last, int count)
    {
        var levels = LevelRange.Parse(text);
        Assert.Equal(count, levels.Count);
        Assert.Equal(first, levels[0]);
        Assert.Equal(last, levels[^1]);
    }

    /// <summary>
    /// The last case is well formed but refused for its size.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("3-1")]
    [InlineData("1,,2")]
    [InlineData("a-b")]
    [InlineData("1-99999999")]
    public void Refuses_what_is_not_a_list_of_levels_and_quotes_it(string text)
    {
        var e = Assert.Throws<FormatException>(() => LevelRange.Parse(text));
        Assert.Contains($"'{text}'", e.Message);
    }
}
