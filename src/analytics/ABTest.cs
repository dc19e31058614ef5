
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

    /// <summary>1 to <see cref="GroupCount"/> inside the test, 0 outside it.</summary>
    public int GroupID
    {
        get
        {
            float r = RandomNumber;
            if (!(r < Percent)) return 0;
            // Single precision on purpose: it decides the edges of the groups.
            float share = r / Percent;
            float scaled = share * (float)GroupCount;
            return (int)MathF.Ceiling(scaled);
        }
    }

    public bool IsInTest => RandomNumber < Percent;

    /// <summary>The member key of the events ("ab_" + name), kept so that recording does not concatenate.</summary>
    internal string EventMemberKey => eventMemberKey;

    /// <remarks>
    /// Any thread may read it: once known it is a plain read; the first read is made under this
    /// test's lock so that two threads never draw (and store) two numbers.
    /// </remarks>
    private float RandomNumber
    {
        get
        {
            float known = Volatile.Read(ref randomNumberCache);
            if (known >= 0) return known;
            lock (drawGate)
            {
                if (randomNumberCache >= 0) return randomNumberCache;
                float r = Prefs.GetFloat(storedNumberKey, NotKnown);
                if (r < 0)
                {
                    r = Analytics.DrawABTestNumber();
                    Prefs.SetFloat(storedNumberKey, r);
                }
                Volatile.Write(ref randomNumberCache, r);
                return r;
            }
        }
    }
}
