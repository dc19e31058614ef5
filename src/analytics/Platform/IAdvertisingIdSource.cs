namespace Brimble.Analytics.Platform;

/// <summary>The platform's answer: the identifier (null when there is none), whether ad tracking is on, an error text.</summary>
public delegate void AdvertisingIdAnswer(string? advertisingId, bool trackingEnabled, string? error);

/// <summary>Asks the platform for the device's advertising identifier.</summary>
public interface IAdvertisingIdSource
{
    /// <summary>Starts the request; the answer is given once, on the main thread.</summary>
    void RequestAdvertisingId(AdvertisingIdAnswer answer);
}
