
namespace Brimble.Analytics;

public sealed partial class AnalyticsClient
{
    private const string AdvertisingIdProperty = "idfa";

    /// <summary>Called once per answer of the platform with the advertising identifier as received (possibly empty or missing).</summary>
    public event Action<string?> AdvertisingIDReceived
    {
        add => advertisingIDReceived += value;
        remove => advertisingIDReceived -= value;
    }

    internal void CollectAdvertisingIdentifier() =>
        this.ActiveSettings.AdvertisingIdSource.RequestAdvertisingId(OnAdvertisingIdAnswer);

    private void OnAdvertisingIdAnswer(string? advertisingId, bool trackingEnabled, string? error)
    {
        var state = this;
        // An empty identifier is an answer too; only a missing one is not.
        bool changed = false;
        if (advertisingId is not null)
        {
            lock (state.gate)
            {
                changed = !(state.userProperties.TryGetValue(AdvertisingIdProperty, out var stored) && stored is string known && known == advertisingId);
                if (changed)
                {
                    state.userProperties[AdvertisingIdProperty] = advertisingId;
                    state.PublishUserProperties();
                }
            }
        }
        if (changed)
        {
            SaveUserProperties();
            LogEventInternal("idfaCollected", null);
        }
        var listeners = state.advertisingIDReceived;
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<string?>)listener)(advertisingId);
            }
            catch (Exception e)
            {
                // A listener of the application must not stop the client's initialisation.
                UnhandledDebugLogError("AdvertisingIDReceived: a listener failed: " + e.Message);
            }
        }
    }
}
