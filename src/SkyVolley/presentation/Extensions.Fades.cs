namespace SkyVolley;

/// <summary>Opacity fades of 3D texts and interface panel groups (0.25 s, linear, game time).</summary>
public static partial class Extensions
{
    public const float DefaultFadeSeconds = 0.25f;

    public static void FadeIn(Text3D txt) => FadeIn(txt, DefaultFadeSeconds, null);
    public static void FadeIn(Text3D txt, float duration) => FadeIn(txt, duration, null);
    public static void FadeIn(Text3D txt, float duration, Action? OnComplete) { }
    public static void FadeOut(Text3D txt) => FadeOut(txt, DefaultFadeSeconds, null);
    public static void FadeOut(Text3D txt, float duration) => FadeOut(txt, duration, null);
    public static void FadeOut(Text3D txt, float duration, Action? OnComplete) { }

    public static void FadeIn(CanvasGroup cg) => FadeIn(cg, DefaultFadeSeconds, null);
    public static void FadeIn(CanvasGroup cg, float duration) => FadeIn(cg, duration, null);
    public static void FadeIn(CanvasGroup cg, Action? OnComplete) => FadeIn(cg, DefaultFadeSeconds, OnComplete);
    public static void FadeIn(CanvasGroup cg, float duration, Action? OnComplete) { }
    public static void FadeOut(CanvasGroup cg) => FadeOut(cg, DefaultFadeSeconds, null);
    public static void FadeOut(CanvasGroup cg, float duration) => FadeOut(cg, duration, null);
    public static void FadeOut(CanvasGroup cg, Action? OnComplete) => FadeOut(cg, DefaultFadeSeconds, OnComplete);
    public static void FadeOut(CanvasGroup cg, float duration, Action? OnComplete) { }
}
