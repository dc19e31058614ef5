
namespace Brimble.Analytics;

/// <summary>
/// One A/B test: the share of players in it (<see cref="Percent"/>, a fraction despite its name),
/// its name and its number of groups. The player's number for the test is drawn once per device
/// and kept in the key-value store under "abr_" + name, so the group is stable across launches.
/// </summary>
public sealed class ABTest
{
    internal const string StoredNumberPrefix = "abr_";
    internal const string EventMemberPrefix = "ab_";
    private const float NotKnown = -1f;

    private string name;
    private string storedNumberKey;
    private string eventMemberKey;
    private float randomNumberCache = NotKnown;
    private readonly object drawGate = new();

    public ABTest(float percent, string name, int groupCount)
    {
        Percent = percent;
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        storedNumberKey = StoredNumberPrefix + name;
        eventMemberKey = EventMemberPrefix + name;
        GroupCount = groupCount;
    }

    public float Percent { get; set; }

    public string Name
    {
        get => name;
        set
        {
            name = value ?? throw new ArgumentNullException(nameof(value));
            storedNumberKey = StoredNumberPrefix + value;
            eventMemberKey = EventMemberPrefix + value;
            Volatile.Write(ref randomNumberCache, NotKnown); // another name is another test
        }
    }

    public int GroupCount { get; set; }

    /// <summary>
    /// 1 to <see cref="GroupCount"/> inside the test, 0 outside it, for the client that last
    /// used the test (its store keeps the number); 0 before any client has used it.
    /// </summary>
    public int GroupID => Owner is { } client ? GroupFor(client) : 0;

    /// <summary>Whether the player takes part, for the client that last used the test; false before any has.</summary>
    public bool IsInTest => Owner is { } client && RandomNumber(client) < Percent;

    /// <summary>The client of a host that has one per context (our engine's adapter), for a test no client has used yet.</summary>
    internal static Func<AnalyticsClient?>? AmbientClient;

    private AnalyticsClient? Owner => Volatile.Read(ref owner) ?? AmbientClient?.Invoke();

    /// <summary>The group with the number that <paramref name="client"/> keeps; the test remembers the client for <see cref="GroupID"/>.</summary>
    internal int GroupFor(AnalyticsClient client)
    {
        float r = RandomNumber(client);
        if (!(r < Percent)) return 0;
        // Single precision on purpose: it decides the edges of the groups.
        float share = r / Percent;
        float scaled = share * (float)GroupCount;
        return (int)MathF.Ceiling(scaled);
    }

    /// <summary>The member key of the events ("ab_" + name), kept so that recording does not concatenate.</summary>
    internal string EventMemberKey => eventMemberKey;

    private AnalyticsClient? owner;

    /// <remarks>
    /// Any thread may read it: once known it is a plain read; the first read is made under this
    /// test's lock so that two threads never draw (and store) two numbers.
    /// </remarks>
    private float RandomNumber(AnalyticsClient client)
    {
        if (!ReferenceEquals(owner, client)) Volatile.Write(ref owner, client);
        float known = Volatile.Read(ref randomNumberCache);
        if (known >= 0) return known;
        lock (drawGate)
        {
            if (randomNumberCache >= 0) return randomNumberCache;
            float r = client.store.GetFloat(storedNumberKey, NotKnown);
            if (r < 0)
            {
                r = client.DrawABTestNumber();
                client.store.SetFloat(storedNumberKey, r);
            }
            Volatile.Write(ref randomNumberCache, r);
            return r;
        }
    }
}
