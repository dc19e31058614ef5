/*
 * Checks the panel and text fades of Extensions by running them in a headless host and reading
 * alpha, active state and completions after simulated time. StartPanel and StartText build one
 * object inside the scene callback and hand it back with the host, which each test disposes. A
 * test then starts a fade, moves time on with RunSeconds or Tick, and looks at the result. Several
 * tests start the opposite fade midway, where the newer fade must win and the callback of the
 * replaced one must stay silent.
 */
using static SkyVolley.Tests.Presentation.PresentationScene;

namespace SkyVolley.Tests.Presentation;

public class FadeTests
{
    private static HeadlessHost StartPanel(out CanvasGroup panel, bool shown)
    {
        // A lambda cannot capture an out parameter, so the local carries the panel out. This
        // relies on Start having run the callback before it returns; otherwise panel would be
        // null.
        CanvasGroup made = null!;
        var host = Start(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Panel", canvas.transform, active: shown);
            made = go.AddComponent<CanvasGroup>();
            // Alpha follows the active flag, so a hidden panel starts at 0 and a shown one at 1,
            // and neither fade begins from a mixed state.
            made.alpha = shown ? 1f : 0f;
        });
        panel = made;
        return host;
    }

    private static HeadlessHost StartText(out Text3D text)
    {
        Text3D made = null!;
        var host = Start(() =>
        {
            // The text starts inactive and at alpha 0, so a fade-in has to activate it as well as
            // raise its opacity.
            made = new GameObject("Text", null, active: false).AddComponent<Text3D>();
            made.text = "Hit!";
            made.alpha = 0f;
        });
        text = made;
        return host;
    }

    [Fact]
    public void Fading_a_panel_or_text_that_has_faded_before_allocates_nothing()
    {
        // Panels and hit messages fade at every stage and hit of play.
        using var host = StartPanel(out var panel, shown: true);
        var text = new GameObject("Text", null, active: false).AddComponent<Text3D>();
        int completions = 0;
        // The delegate is made once, before the measured round. A capturing lambda written at each
        // call would allocate and be counted against the fades.
        Action done = () => completions++;
        // A round leaves the panel shown and the text hidden, so the next round makes the same
        // transitions. Each 0.3 s wait outlasts a default fade.
        void FadeBothOutAndIn()
        {
            Extensions.FadeOut(panel, done);
            Extensions.FadeIn(text);
            host.RunSeconds(0.3f);
            Extensions.FadeIn(panel, done);
            Extensions.FadeOut(text);
            host.RunSeconds(0.3f);
        }
        FadeBothOutAndIn(); // the first fades make the callbacks and tween records

        long before = GC.GetAllocatedBytesForCurrentThread();
        FadeBothOutAndIn();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two rounds with one fade-out and one fade-in of the panel each give 4; the text fades
        // pass no callback.
        Assert.Equal(4, completions);
        Assert.True(panel.interactable);
        Assert.Equal(1f, panel.alpha);
        Assert.False(text.gameObject.activeSelf);
    }

    [Fact]
    public void Fading_a_panel_out_makes_it_refuse_taps_at_once_and_hides_it_at_the_end()
    {
        using var host = StartPanel(out var panel, shown: true);
        bool done = false;

        // The callback stores what it sees, so done stays false both if it never runs and if it
        // runs while the panel is still active.
        Extensions.FadeOut(panel, () => done = panel.gameObject.activeSelf == false);

        Assert.False(panel.interactable);
        host.RunSeconds(0.1f);
        Assert.True(panel.gameObject.activeSelf);
        Assert.InRange(panel.alpha, 0.3f, 0.8f);
        host.RunSeconds(0.2f);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(0f, panel.alpha);
        Assert.True(done, "The completion runs after the panel is deactivated.");
    }

    [Fact]
    public void A_panel_fading_in_takes_taps_only_after_its_completion_has_run()
    {
        using var host = StartPanel(out var panel, shown: false);
        // Cleared by hand so that the true at the end has to come from the fade and not from the
        // starting value.
        panel.interactable = false;
        // Nullable, so a completion that never ran (null) is told apart from one that saw false.
        bool? interactableDuringCompletion = null;

        Extensions.FadeIn(panel, () => interactableDuringCompletion = panel.interactable);

        Assert.True(panel.gameObject.activeSelf);
        host.RunSeconds(0.2f);
        Assert.False(panel.interactable);
        host.RunSeconds(0.1f);
        Assert.Equal(false, interactableDuringCompletion);
        Assert.True(panel.interactable);
        Assert.Equal(1f, panel.alpha);
    }

    [Fact]
    public void A_fade_out_half_way_through_a_fade_in_goes_on_from_there_and_ends_hidden()
    {
        using var host = StartPanel(out var panel, shown: false);
        bool fadeInDone = false;
        Extensions.FadeIn(panel, 1f, () => fadeInDone = true);
        host.RunSeconds(0.5f);
        float reached = panel.alpha;
        Assert.InRange(reached, 0.4f, 0.6f);

        // The fade-out must start from the alpha reached, about 0.5. Starting again from 1 would
        // leave the first tick far above the range checked below.
        Extensions.FadeOut(panel, 1f);
        host.Tick();
        Assert.InRange(panel.alpha, reached - 0.05f, reached);
        host.RunSeconds(1.5f);

        Assert.False(panel.gameObject.activeSelf);
        Assert.False(fadeInDone);
        Assert.False(panel.interactable);
    }

    [Fact]
    public void A_fade_in_half_way_through_a_fade_out_keeps_the_panel_shown()
    {
        using var host = StartPanel(out var panel, shown: true);
        bool fadeOutDone = false;
        Extensions.FadeOut(panel, 1f, () => fadeOutDone = true);
        host.RunSeconds(0.5f);

        // In all 2 s pass, beyond the end of both 1 s fades, so a fade-out still running would
        // have hidden the panel and set fadeOutDone.
        Extensions.FadeIn(panel, 1f);
        host.RunSeconds(1.5f);

        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(1f, panel.alpha);
        Assert.True(panel.interactable);
        Assert.False(fadeOutDone);
    }

    [Fact]
    public void A_fade_in_of_a_shown_panel_still_completes_after_its_duration()
    {
        using var host = StartPanel(out var panel, shown: true);
        bool done = false;
        // Alpha is already 1 and has nowhere to go, yet the completion waits for the duration: not
        // by 0.4 s, done by 0.6 s.
        Extensions.FadeIn(panel, 0.5f, () => done = true);
        host.RunSeconds(0.4f);
        Assert.False(done);
        host.RunSeconds(0.2f);
        Assert.True(done);
        Assert.Equal(1f, panel.alpha);
    }

    [Fact]
    public void In_slow_motion_a_default_fade_lasts_its_game_time()
    {
        using var host = StartPanel(out var panel, shown: true);
        // At 0.03, 8 s of host time is 0.24 s of game time and 8.5 s is 0.255 s, so the fade must
        // end between the two. On unscaled time it would be over long before the first check.
        host.Context.Clock.TimeScale = 0.03f;
        Extensions.FadeOut(panel);
        host.RunSeconds(8f);
        Assert.True(panel.gameObject.activeSelf);
        host.RunSeconds(0.5f);
        Assert.False(panel.gameObject.activeSelf);
    }

    [Fact]
    public void A_text_fades_in_from_its_own_opacity_and_out_to_hidden()
    {
        using var host = StartText(out var text);
        bool inDone = false, outDone = false;

        Extensions.FadeIn(text, 0.5f, () => inDone = true);
        Assert.True(text.gameObject.activeSelf);
        host.RunSeconds(0.25f);
        Assert.InRange(text.alpha, 0.4f, 0.6f);
        host.RunSeconds(0.3f);
        Assert.True(inDone);
        Assert.Equal(1f, text.alpha);

        Extensions.FadeOut(text, 0.5f, () => outDone = !text.gameObject.activeSelf);
        host.RunSeconds(0.25f);
        Assert.True(text.gameObject.activeSelf);
        host.RunSeconds(0.3f);
        Assert.True(outDone);
        Assert.Equal(0f, text.alpha);
    }

    [Fact]
    public void A_text_fade_out_started_during_its_fade_in_leaves_it_hidden_without_the_fade_ins_completion()
    {
        using var host = StartText(out var text);
        bool inDone = false;
        Extensions.FadeIn(text, 1f, () => inDone = true);
        host.RunSeconds(0.5f);

        // The fade-in would have ended at 1 s and the test runs to 1.5 s, so a completion that
        // survived the fade-out would show.
        Extensions.FadeOut(text);
        host.RunSeconds(1f);

        Assert.False(inDone);
        Assert.False(text.gameObject.activeSelf);
        Assert.Equal(0f, text.alpha);
    }
}
