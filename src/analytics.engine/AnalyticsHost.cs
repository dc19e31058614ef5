namespace Brimble.Analytics;

/// <summary>
/// The client's behaviour on its "BrimbleAnalytics" object, kept across scene reloads: every frame
/// it drives the client (log tokens, save tick, upload); after the frame's routines it hands a
/// finished request its answer; on pause and quit it saves the waiting events.
/// </summary>
internal sealed class AnalyticsHost : Behaviour
{
    internal AnalyticsClient? client;

    protected override void Update() => client?.Update(Clock.unscaledDeltaTime);

    // Web requests complete in the routine phase, after the frame updates: the answer is handled in the same frame.
    protected override void LateUpdate() => client?.AfterFrame();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) client?.Save();
    }

    protected override void OnApplicationQuit() => client?.Save();

    protected override void OnDestroy() => Analytics.OnHostDestroyed(this);
}
