namespace Brimble.Analytics.Platform;

/// <summary>A desktop has no advertising identifier: the answer comes at once, without one.</summary>
public sealed class DesktopAdvertisingIdSource : IAdvertisingIdSource
{
    public void RequestAdvertisingId(AdvertisingIdAnswer answer) =>
        answer(null, false, "This platform has no advertising identifier.");
}
