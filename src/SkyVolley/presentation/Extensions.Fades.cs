namespace SkyVolley;

/// <summary>Opacity fades of 3D texts and interface panel groups (0.25 s, linear, game time).</summary>
public static partial class Extensions
{
    // pending Text3D and CanvasGroup (rendering, UI):
    // FadeIn/FadeOut(Text3D txt[, float duration[, Action? OnComplete]])
    // FadeIn/FadeOut(CanvasGroup cg[, float duration][, Action? OnComplete])
}
