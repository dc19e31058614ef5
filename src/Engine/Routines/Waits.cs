namespace Engine.Routines;

/// <summary>
/// Shared game-time waits: a routine that waits the same number of seconds again and again
/// (every stage, every hit) yields one object instead of a new one each time. A wait is read
/// when it is yielded and holds nothing else, so sharing it changes nothing for the routines.
/// </summary>
public static class Waits
{
    /// <summary>Distinct lengths kept; past this a length gets a wait of its own, as <c>new</c> would.</summary>
    private const int MaxShared = 256;

    private static readonly Dictionary<float, WaitForSeconds> shared = new();
    private static readonly object gate = new();

    /// <summary>A wait of <paramref name="seconds"/> game seconds, the same object for the same length.</summary>
    public static WaitForSeconds Seconds(float seconds)
    {
        lock (gate)
        {
            if (shared.TryGetValue(seconds, out var wait)) return wait;
            wait = new WaitForSeconds(seconds);
            if (shared.Count < MaxShared) shared.Add(seconds, wait);
            return wait;
        }
    }
}
