
namespace Brimble.Analytics;

/// <summary>
/// The client's behaviour on its "BrimbleAnalytics" object, kept across scene reloads: every frame
/// it refills the log-forwarding tokens and starts an upload when one is due; on pause and quit it
/// saves the waiting events.
/// </summary>
internal sealed class AnalyticsHost : Behaviour
{
    protected override void Update()
    {
        Analytics.RefillLogTokens(Clock.unscaledDeltaTime);
        Analytics.CheckUpload(this);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Analytics.SaveEventLog();
    }

    protected override void OnApplicationQuit() => Analytics.SaveEventLog();

    protected override void OnDestroy() => Analytics.OnHostDestroyed(this);
}
