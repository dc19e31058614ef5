using Brimble.Analytics.Platform;

namespace Brimble.Analytics.Tests.Support;

/// <summary>Stands in for a phone's advertising-identifier service: answers at once with a given identifier.</summary>
public sealed class FixedAdvertisingIdSource(string? advertisingId) : IAdvertisingIdSource
{
    public int Requests { get; private set; }

    public void RequestAdvertisingId(AdvertisingIdAnswer answer)
    {
        Requests++;
        answer(advertisingId, true, null);
    }
}
