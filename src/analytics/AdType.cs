namespace Brimble.Analytics;

/// <summary>The kinds of advertisement; the member name is what the events carry.</summary>
public enum AdType
{
    INTERSTITIAL = 0,
    REWARDED = 1,
    BANNER = 2,
}
