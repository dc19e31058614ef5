
/*
 * Drives the built interface in a headless host and counts the clips that reach the silent output.
 * Stars are timed, so their test advances frames and waits for each pop; button sounds come
 * straight from the press handler and need no tick.
 */
namespace SkyVolley.Tests.Sound;

/// <summary>The interface's own sounds: a pop as each star shows, a click as a button goes down.</summary>
public class InterfaceSoundsTests
{
    private static HeadlessHost StartInterface() => HeadlessHost.Start(scene: () =>
    {
        new GameObject("ApplicationController").AddComponent<ApplicationController>();
        InterfaceBuilder.Build();
    });

    [Fact]
    public void Each_lit_star_pops_when_it_shows_after_its_delay_each_higher_and_unlit_ones_stay_silent()
    {
        using var host = StartInterface();
        var output = (NullAudioOutput)host.Context.Audio;
        host.Tick();

        UIController.instance.ShowLevelPassed(2);
        host.Tick();
        Assert.Equal(0, output.CountOf("starPop")); // both still wait out their delays
        host.RunUntilOrFail(() => output.CountOf("starPop") == 1, 0.2f, "the first star");
        // Kept now because the second pop overwrites LastPitch.
        float first = output.LastPitch;
        var stars = UIController.instance.starDisplayer.starItems;
        Assert.True(stars[0].starOn.transform.localScale.X > 0f);
        // At the first pop star 0 has begun to grow while star 1 is still at scale 0, which ties
        // the sound to the star's appearance.
        Assert.Equal(0f, stars[1].starOn.transform.localScale.X);
        host.RunUntilOrFail(() => output.CountOf("starPop") == 2, 0.2f, "the second star");
        Assert.True(output.LastPitch > first);
        // Leaves time for a third pop, which must not come because two stars were earned.
        host.RunSeconds(2f);
        Assert.Equal(2, output.CountOf("starPop"));
    }

    [Fact]
    public void A_button_clicks_once_on_the_way_down_and_not_on_the_way_up()
    {
        using var host = StartInterface();
        var output = (NullAudioOutput)host.Context.Audio;
        var ui = UIController.instance;
        var button = ui.tapToJumpBtn.gameObject;

        ui.OnButtonPressedDown(button);
        Assert.Equal(1, output.CountOf("buttonPress"));
        ui.OnButtonPressedUp(button);
        // PlayCount covers all clips, so releasing the button adds no sound of any kind.
        Assert.Equal(1, output.PlayCount);
    }
}
