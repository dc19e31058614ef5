using System.Runtime.CompilerServices;

namespace SkyVolley.Game;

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
        var fade = TextFade.For(txt);
        Tween.Value(go, txt.alpha, 1f, duration, fade.setAlpha).SetOnComplete(OnComplete);
    }

    public static void FadeOut(Text3D txt) => FadeOut(txt, DefaultFadeSeconds, null);
    public static void FadeOut(Text3D txt, float duration) => FadeOut(txt, duration, null);

    /// <summary>The text stays active while it fades and is deactivated at the end.</summary>
    public static void FadeOut(Text3D txt, float duration, Action? OnComplete)
    {
        var go = txt.gameObject;
        Tween.Cancel(go);
        var fade = TextFade.For(txt);
        fade.then = OnComplete;
        Tween.Value(go, txt.alpha, 0f, duration, fade.setAlpha).SetOnComplete(fade.fadedOut);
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
        var fade = GroupFade.For(cg);
        fade.then = OnComplete;
        Tween.Value(go, cg.alpha, 1f, duration, fade.setAlpha).SetOnComplete(fade.fadedIn);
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
        var fade = GroupFade.For(cg);
        fade.then = OnComplete;
        Tween.Value(go, cg.alpha, 0f, duration, fade.setAlpha).SetOnComplete(fade.fadedOut);
    }

    /// <summary>Makes the group's fade callbacks now (as the scene is built) rather than at its first fade, during play; a missing group is skipped.</summary>
    public static void PrepareFades(CanvasGroup? cg)
    {
        if (cg is not null) GroupFade.For(cg);
    }

    public static void PrepareFades(Text3D? txt)
    {
        if (txt is not null) TextFade.For(txt);
    }

    /// <summary>The alpha setter of a panel group, made once per group (for value tweens of its opacity).</summary>
    public static Action<float> AlphaSetter(CanvasGroup cg) => GroupFade.For(cg).setAlpha;

    /// <summary>
    /// The callbacks of one target's fades, made at its first fade and kept with it, so that a fade
    /// makes no closures. A fade first cancels the target's tweens, so at most one fade (and one
    /// completion) is pending per target.
    /// </summary>
    private sealed class GroupFade
    {
        private static readonly ConditionalWeakTable<CanvasGroup, GroupFade> byGroup = new();

        public readonly Action<float> setAlpha;
        public readonly Action fadedIn;
        public readonly Action fadedOut;
        public Action? then;

        private GroupFade(CanvasGroup cg)
        {
            setAlpha = v => cg.alpha = v;
            fadedIn = () =>
            {
                var done = TakeThen();
                done?.Invoke();
                cg.interactable = true;
            };
            fadedOut = () =>
            {
                var done = TakeThen();
                cg.gameObject.SetActive(false);
                done?.Invoke();
            };
        }

        public static GroupFade For(CanvasGroup cg) => byGroup.TryGetValue(cg, out var fade) ? fade : byGroup.GetValue(cg, static g => new GroupFade(g));

        private Action? TakeThen()
        {
            var done = then;
            then = null;
            return done;
        }
    }

    private sealed class TextFade
    {
        private static readonly ConditionalWeakTable<Text3D, TextFade> byText = new();

        public readonly Action<float> setAlpha;
        public readonly Action fadedOut;
        public Action? then;

        private TextFade(Text3D txt)
        {
            setAlpha = v => txt.alpha = v;
            fadedOut = () =>
            {
                var done = then;
                then = null;
                txt.gameObject.SetActive(false);
                done?.Invoke();
            };
        }

        public static TextFade For(Text3D txt) => byText.TryGetValue(txt, out var fade) ? fade : byText.GetValue(txt, static t => new TextFade(t));
    }
}
