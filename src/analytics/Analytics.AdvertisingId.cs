
namespace Brimble.Analytics;

public static partial class Analytics
{
    private const string AdvertisingIdProperty = "idfa";

    /// <summary>Called once per answer of the platform with the advertising identifier as received (possibly empty or missing).</summary>
    public static event Action<string?> AdvertisingIDReceived
    {
        add => State.AdvertisingIDReceived += value;
        remove => State.AdvertisingIDReceived -= value;
    }

    internal static void CollectAdvertisingIdentifier() =>
        State.ActiveSettings.AdvertisingIdSource.RequestAdvertisingId(OnAdvertisingIdAnswer);

    private static void OnAdvertisingIdAnswer(string? advertisingId, bool trackingEnabled, string? error)
    {
        var state = State;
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
        var listeners = state.AdvertisingIDReceived;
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
                state.Context.Log.Exception(e);
            }
        }
    }
}
