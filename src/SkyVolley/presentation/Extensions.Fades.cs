namespace SkyVolley;

/// <summary>
/// Opacity fades of 3D texts and interface panel groups (0.25 s, linear, game time). Each fade is
/// a tween on the target's object and first cancels every tween there, without their completions.
/// </summary>
public static partial class Extensions
{
    public const float DefaultFadeSeconds = 0.25f;

    public static void FadeIn(Text3D txt) => FadeIn(txt, DefaultFadeSeconds, null);
    public static void FadeIn(Text3D txt, float duration) => FadeIn(txt, duration, null);

    public static void FadeIn(Text3D txt, float duration, Action? OnComplete)
    {
        var go = txt.gameObject;
        Tween.Cancel(go);
        go.SetActive(true);
        Tween.Value(go, txt.alpha, 1f, duration, v => txt.alpha = v).SetOnComplete(OnComplete);
    }

    public static void FadeOut(Text3D txt) => FadeOut(txt, DefaultFadeSeconds, null);
    public static void FadeOut(Text3D txt, float duration) => FadeOut(txt, duration, null);

    /// <summary>The text stays active while it fades and is deactivated at the end.</summary>
    public static void FadeOut(Text3D txt, float duration, Action? OnComplete)
    {
        var go = txt.gameObject;
        Tween.Cancel(go);
        Tween.Value(go, txt.alpha, 0f, duration, v => txt.alpha = v).SetOnComplete(() =>
        {
            go.SetActive(false);
            OnComplete?.Invoke();
        });
    }

    public static void FadeIn(CanvasGroup cg) => FadeIn(cg, DefaultFadeSeconds, null);
    public static void FadeIn(CanvasGroup cg, float duration) => FadeIn(cg, duration, null);
    public static void FadeIn(CanvasGroup cg, Action? OnComplete) => FadeIn(cg, DefaultFadeSeconds, OnComplete);

    /// <summary>The panel takes taps only once the fade has finished, after <paramref name="OnComplete"/>.</summary>
    public static void FadeIn(CanvasGroup cg, float duration, Action? OnComplete)
    {
        var go = cg.gameObject;
        Tween.Cancel(go);
        go.SetActive(true);
        Tween.Value(go, cg.alpha, 1f, duration, v => cg.alpha = v).SetOnComplete(() =>
        {
            OnComplete?.Invoke();
            cg.interactable = true;
        });
    }

    public static void FadeOut(CanvasGroup cg) => FadeOut(cg, DefaultFadeSeconds, null);
    public static void FadeOut(CanvasGroup cg, float duration) => FadeOut(cg, duration, null);
    public static void FadeOut(CanvasGroup cg, Action? OnComplete) => FadeOut(cg, DefaultFadeSeconds, OnComplete);

    /// <summary>The panel stops taking taps at once and is deactivated when the fade ends.</summary>
    public static void FadeOut(CanvasGroup cg, float duration, Action? OnComplete)
    {
        var go = cg.gameObject;
        Tween.Cancel(go);
        cg.interactable = false;
        Tween.Value(go, cg.alpha, 0f, duration, v => cg.alpha = v).SetOnComplete(() =>
        {
            go.SetActive(false);
            OnComplete?.Invoke();
        });
    }
}
