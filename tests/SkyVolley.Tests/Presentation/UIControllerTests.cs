/*
 * Checks the interface's panels, cover, button feedback and stars on a headless host that has a
 * camera and an interface but no game. Tests call UIController directly or drive the pointer, then
 * let the host run and read alpha, active flag, interactable flag and scale. Most results come
 * from tweens, so the length of each wait is part of the check: a short one catches a fade
 * halfway, a longer one its end. Many tests first wait 0.3 s so that the opening cover is gone.
 */
using System.Numerics;
using static SkyVolley.Tests.Presentation.PresentationScene;

namespace SkyVolley.Tests.Presentation;

public class UIControllerTests
{
    private static HeadlessHost StartInterface() => Start(() =>
    {
        CameraRigBuilder.Build();
        InterfaceBuilder.Build();
    });

    [Fact]
    public void The_scene_starts_behind_the_cover_which_fades_out_over_a_short_moment()
    {
        using var host = StartInterface();
        var ui = UIController.instance;
        Assert.True(ui.levelTransitionGroup.gameObject.activeSelf);
        Assert.Equal(1f, ui.levelTransitionGroup.alpha);

        // The cover must be more than half clear after 0.1 s and switched off by 0.2 s.
        host.RunSeconds(0.1f);
        Assert.InRange(ui.levelTransitionGroup.alpha, 0.01f, 0.5f);
        host.RunSeconds(0.1f);
        Assert.False(ui.levelTransitionGroup.gameObject.activeSelf);

        // The welcome panel shows as built; the others are hidden and clear.
        Assert.True(ui.welcomeGroup.gameObject.activeSelf);
        // A hidden panel has to be inactive, clear and not interactable, since a later show starts
        // from this state.
        foreach (var hidden in new[] { ui.tapToJumpGroup, ui.levelPassedGroup, ui.levelFailedGroup })
        {
            Assert.False(hidden.gameObject.activeSelf);
            Assert.Equal(0f, hidden.alpha);
            Assert.False(hidden.interactable);
        }
    }

    [Fact]
    public void Showing_the_transition_covers_the_screen_within_its_fade()
    {
        using var host = StartInterface();
        // Without this wait the cover would still be up from the start, and the checks below would
        // pass even if ShowLevelTransition did nothing.
        host.RunSeconds(0.3f);
        var cover = UIController.instance.levelTransitionGroup;

        UIController.instance.ShowLevelTransition();
        host.RunSeconds(0.15f);

        Assert.True(cover.gameObject.activeSelf);
        Assert.Equal(1f, cover.alpha);
    }

    /// <summary>
    /// The press multiplies the current scale by 0.9, giving 0.9 and then 0.81 for two presses
    /// without a release. The release goes to exactly 1 rather than undoing one press, so presses
    /// without a matching release leave no lasting shrink.
    /// </summary>
    [Fact]
    public void A_second_press_shrinks_from_the_scale_reached_and_the_release_restores_one()
    {
        using var host = StartInterface();
        var ui = UIController.instance;
        var button = GameObject.Find(InterfacePanels.StartButtonName)!;

        ui.OnButtonPressedDown(button);
        host.RunSeconds(0.2f);
        AssertNear(new Vector3(0.9f, 0.9f, 0.9f), button.transform.localScale);
        ui.OnButtonPressedDown(button);
        host.RunSeconds(0.2f);
        AssertNear(new Vector3(0.81f, 0.81f, 0.81f), button.transform.localScale);

        ui.OnButtonPressedUp(button);
        host.RunSeconds(0.2f);
        Assert.Equal(Vector3.One, button.transform.localScale);
    }

    [Fact]
    public void Every_button_gives_the_press_feedback_through_the_pointer()
    {
        using var host = StartInterface();
        host.RunSeconds(0.3f);
        var button = GameObject.Find(InterfacePanels.StartButtonName)!;
        // The point is taken at the button's full size, before the press shrinks it.
        var centre = host.ScreenPointOf(InterfacePanels.StartButtonName);

        host.Input.mousePosition = centre;
        host.Input.SetMouseButton(0, true);
        host.RunSeconds(0.2f);
        // The same 0.9 as from a direct call, which shows that the pointer's press reaches the
        // feedback handler.
        AssertNear(new Vector3(0.9f, 0.9f, 0.9f), button.transform.localScale);

        // Released away from the button: the release feedback, and no click (there is no game to reach).
        host.Input.mousePosition = Vector2.Zero;
        host.Input.SetMouseButton(0, false);
        host.RunSeconds(0.2f);
        Assert.Equal(Vector3.One, button.transform.localScale);
    }

    [Fact]
    public void Pressing_the_pulsing_jump_button_stops_its_pulse_until_the_panel_is_shown_again()
    {
        using var host = StartInterface();
        var ui = UIController.instance;
        var jump = ui.tapToJumpBtn.gameObject;
        ui.ShowTapToJump();
        host.RunSeconds(0.3f);
        // Proves that the pulse is running, so that its absence further down means something.
        Assert.True(Tween.IsTweening(jump));

        ui.OnButtonPressedDown(jump);
        ui.OnButtonPressedUp(jump);
        // Long enough for the release to finish and for a surviving pulse to show itself as a
        // scale other than 1.
        host.RunSeconds(1.5f);
        Assert.Equal(Vector3.One, jump.transform.localScale);
        Assert.False(Tween.IsTweening(jump));

        ui.ShowTapToJump();
        host.RunSeconds(0.3f);
        Assert.NotEqual(Vector3.One, jump.transform.localScale);
    }

    /// <summary>
    /// Group 2 alone turns the green parts on; 0, 1 and -1 give red. The red and green parts must
    /// be exact opposites, so a button does not show both colours or neither.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Only_group_two_shows_the_green_call_to_action_buttons(int group, bool green)
    {
        using var host = StartInterface();
        var ui = UIController.instance;
        ui.ApplyCallToActionColor(group);

        foreach (var red in new[] { ui.tapToJumpRedBg, ui.tapToJumpRedBtn, ui.tapToRestartRedBg, ui.tapToRestartRedBtn })
            Assert.Equal(!green, red.activeSelf);
        foreach (var g in new[] { ui.tapToJumpGreenBg, ui.tapToJumpGreenBtn, ui.tapToRestartGreenBg, ui.tapToRestartGreenBtn })
            Assert.Equal(green, g.activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Level_passed_lights_as_many_stars_as_it_is_given(int stars)
    {
        using var host = StartInterface();
        var ui = UIController.instance;
        host.RunSeconds(0.3f);

        ui.ShowLevelPassed(stars);
        // Leaves time for the panel's fade and for the last star's delayed pop to reach full
        // scale.
        host.RunSeconds(2f);

        Assert.True(ui.levelPassedGroup.gameObject.activeSelf);
        Assert.Equal(1f, ui.levelPassedGroup.alpha);
        var items = ui.starDisplayer.starItems;
        Assert.Equal(3, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            Assert.Equal(i < stars, items[i].starOn.activeSelf);
            // An unlit star must be at scale 0 as well as inactive, because the pop-in starts from
            // there.
            Assert.Equal(i < stars ? Vector3.One : Vector3.Zero, items[i].starOn.transform.localScale);
        }
    }

    [Fact]
    public void Stars_pop_in_one_after_another()
    {
        using var host = StartInterface();
        var items = UIController.instance.starDisplayer.starItems;

        UIController.instance.starDisplayer.ShowStars(3);
        Assert.True(items[2].starOn.activeSelf); // active at once, still at scale 0
        Assert.Equal(Vector3.Zero, items[2].starOn.transform.localScale);
        // At 0.25 s the first two stars have begun to grow and the third has not. Changing the
        // delay between stars moves this moment.
        host.RunSeconds(0.25f);

        Assert.NotEqual(Vector3.Zero, items[0].starOn.transform.localScale);
        Assert.NotEqual(Vector3.Zero, items[1].starOn.transform.localScale);
        Assert.Equal(Vector3.Zero, items[2].starOn.transform.localScale);
    }

    [Fact]
    public void The_jump_button_takes_a_press_only_once_its_panel_has_faded_in()
    {
        using var host = StartInterface();
        host.RunSeconds(0.3f);
        // The welcome panel is hidden and its fade waited out first, so that the jump panel comes
        // up alone, as the test needs.
        UIController.instance.HideWelcome();
        host.RunSeconds(0.3f);
        UIController.instance.ShowTapToJump();
        var point = host.ScreenPointOf(InterfacePanels.JumpButtonName);
        var ui = UISystem.For(host.Context)!;

        host.RunSeconds(0.1f);
        // A button found too early would take a tap while its panel is still fading in; 0.3 s
        // after the call it must be found at the same point.
        Assert.Null(ui.FindButtonAt(point));
        host.RunSeconds(0.2f);
        Assert.Equal(InterfacePanels.JumpButtonName, ui.FindButtonAt(point)?.name);
    }

    /// <summary>
    /// The two directions are ordered differently. Showing activates the panel at once and leaves
    /// it opaque and interactable when the fade is over; hiding takes interactable away at once, so
    /// a fading panel accepts no press, and deactivates it only at the end.
    /// </summary>
    [Fact]
    public void Panels_show_and_hide_through_their_fades()
    {
        using var host = StartInterface();
        var ui = UIController.instance;

        ui.ShowLevelFailed();
        Assert.True(ui.levelFailedGroup.gameObject.activeSelf);
        host.RunSeconds(0.3f);
        Assert.True(ui.levelFailedGroup.interactable);
        Assert.Equal(1f, ui.levelFailedGroup.alpha);

        ui.HideWelcome();
        Assert.False(ui.welcomeGroup.interactable);
        host.RunSeconds(0.3f);
        Assert.False(ui.welcomeGroup.gameObject.activeSelf);
    }
}
