namespace SkyVolley.UI;

/// <summary>
/// The fades of a panel that may be shown over a paused game: as the screens' fades (the panel
/// takes taps once faded in, stops at once when fading out, and goes inactive at the end), but they
/// keep running, on real time, while the game clock stands still. The callbacks are made once.
/// </summary>
public sealed class OverlayFade
{
    public const float Seconds = 0.2f;

    private readonly CanvasGroup group;
    private readonly Action<float> setAlpha;
    private readonly Action fadedIn;
    private readonly Action fadedOut;

    public OverlayFade(CanvasGroup group)
    {
        this.group = group;
        setAlpha = v => group.alpha = v;
        fadedIn = () => group.interactable = true;
        fadedOut = () => group.gameObject.SetActive(false);
    }

    public CanvasGroup Group => group;

    public void In(float seconds = Seconds)
    {
        var go = group.gameObject;
        Tween.Cancel(go);
        go.SetActive(true);
        Tween.Value(go, group.alpha, 1f, seconds, setAlpha).SetRunsWhileStopped().SetOnComplete(fadedIn);
    }

    public void Out(float seconds = Seconds)
    {
        var go = group.gameObject;
        Tween.Cancel(go);
        group.interactable = false;
        Tween.Value(go, group.alpha, 0f, seconds, setAlpha).SetRunsWhileStopped().SetOnComplete(fadedOut);
    }
}
