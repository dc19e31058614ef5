/*
 * Drives pointer input through a headless host and checks which of two overlapping buttons
 * answers. TwoButtons builds the scene and logs presses, releases and clicks as text in one list,
 * so a test compares both who reacted and in what order. A test creates it first, hands its Build
 * method to the host as the scene, then changes a flag or moves the pointer. Where a test sets the
 * mouse or a touch by hand, it runs a frame between press and release so that they are seen as two
 * steps.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class PointerTests
{
    /// <summary>Two buttons on the same spot: "Below" first, then "Above" inside a panel group, drawn over it.</summary>
    private sealed class TwoButtons
    {
        /// <summary>
        /// Filled by Build, which runs as the host's scene; null until HeadlessHost.Start has been
        /// called with it.
        /// </summary>
        public CanvasGroup group = null!;
        public Button below = null!, above = null!;
        /// <summary>
        /// Shared by both buttons and appended to in call order, so comparing the whole list also
        /// catches a duplicate or a wrong sequence.
        /// </summary>
        public readonly List<string> events = new();

        public void Build()
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Creation order matters: this button is made before the panel, its later sibling, and
            // so ends up underneath it.
            below = MakeButton("Below", canvas.transform);
            var panel = new GameObject("Panel", canvas.transform);
            panel.AddComponent<RectTransform>().Stretch();
            group = panel.AddComponent<CanvasGroup>();
            above = MakeButton("Above", panel.transform);
        }

        private Button MakeButton(string name, Transform parent)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
            go.AddComponent<Image>();
            // The label covers the face: a press on it belongs to the button.
            var label = new GameObject("Label", go.transform);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Text>().text = name;
            var button = go.AddComponent<Button>();
            // The listeners keep the name they were built with, so a clone that carries them still
            // logs under the old name.
            button.onPressDown.AddListener(() => events.Add(name + " down"));
            button.onPressUp.AddListener(() => events.Add(name + " up"));
            button.onClick.AddListener(() => events.Add(name + " click"));
            return button;
        }
    }

    /// <summary>
    /// The first string is matched by the switch in the test; "visible" has no case there and
    /// leaves the group as built, as the control.
    /// </summary>
    public static TheoryData<string, string> GroupCases => new()
    {
        { "visible", "Above" },
        { "alpha 0", "Below" },
        { "not interactable", "Below" },
        { "not blocking", "Below" },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void A_group_that_does_not_take_the_pointer_lets_the_click_through_to_the_element_below(string state, string clicked)
    {
        var s = new TwoButtons();
        using var host = HeadlessHost.Start(scene: s.Build);
        switch (state)
        {
            case "alpha 0": s.group.alpha = 0; break;
            case "not interactable": s.group.interactable = false; break;
            case "not blocking": s.group.blocksRaycasts = false; break;
        }
        host.ClickAt(new Vector2(270, 480));
        // Equality on the whole list also shows that the other button got nothing and that the
        // release is reported before the click.
        Assert.Equal(new[] { clicked + " down", clicked + " up", clicked + " click" }, s.events);
    }

    /// <summary>A 200 × 80 button at the centre of the 540 × 960 screen spans x 170-370 and y 440-520.</summary>
    [Theory]
    [InlineData(171, 480, true)]
    [InlineData(369, 480, true)]
    [InlineData(270, 441, true)]
    [InlineData(270, 519, true)]
    [InlineData(171, 441, true)]      // a corner
    [InlineData(169, 480, false)]
    [InlineData(371, 480, false)]
    [InlineData(270, 439, false)]
    [InlineData(270, 521, false)]
    [InlineData(369, 521, false)]
    public void A_press_near_an_edge_belongs_to_the_button_only_inside_it(float x, float y, bool clicked)
    {
        var s = new TwoButtons();
        using var host = HeadlessHost.Start(scene: s.Build);
        // Takes "Above" out of the hit test, so that "Below" alone decides the result. Both have
        // the same rectangle: 270 ± 100 by 480 ± 40.
        s.group.blocksRaycasts = false;

        host.ClickAt(new Vector2(x, y));

        Assert.Equal(clicked ? new[] { "Below down", "Below up", "Below click" } : [], s.events);
    }

    [Fact]
    public void Press_and_release_report_once_each_and_a_click_needs_the_release_inside()
    {
        var s = new TwoButtons();
        using var host = HeadlessHost.Start(scene: s.Build);
        var centre = new Vector2(270, 480);

        host.Input.mousePosition = centre;
        host.Input.SetMouseButton(0, true);
        host.RunFrames(5); // held for several frames: one press
        Assert.Equal(new[] { "Above down" }, s.events);
        Assert.True(s.above.isPressed);
        host.Input.mousePosition = new Vector2(20, 20); // dragged off the button
        // The move and the release land in the same frame, so the release is judged at (20, 20):
        // the held button reports up, but no click.
        host.Input.SetMouseButton(0, false);
        host.RunFrames(3);
        Assert.Equal(new[] { "Above down", "Above up" }, s.events);

        s.events.Clear();
        host.Input.mousePosition = new Vector2(20, 20);
        host.Input.SetMouseButton(0, true);
        // This frame lets the press register at (20, 20) before the pointer moves; without it the
        // press would not be seen away from the button.
        host.Tick();
        host.Input.mousePosition = centre; // pressed elsewhere, released on the button
        host.Input.SetMouseButton(0, false);
        host.RunFrames(2);
        Assert.Empty(s.events);

        // An ordinary click afterwards shows that neither broken-off gesture left a button stuck
        // as pressed.
        host.ClickAt(centre);
        Assert.Equal(new[] { "Above down", "Above up", "Above click" }, s.events);
    }

    [Fact]
    public void A_button_that_stops_being_interactable_while_held_reports_its_release_but_no_click()
    {
        var s = new TwoButtons();
        using var host = HeadlessHost.Start(scene: s.Build);
        host.Input.mousePosition = new Vector2(270, 480);
        host.Input.SetMouseButton(0, true);
        host.Tick();
        s.group.interactable = false; // a fade out starting under the finger
        host.Input.SetMouseButton(0, false);
        host.Tick();
        Assert.Equal(new[] { "Above down", "Above up" }, s.events);
    }

    [Fact]
    public void A_non_interactable_button_swallows_the_press_without_responding()
    {
        var s = new TwoButtons();
        using var host = HeadlessHost.Start(scene: s.Build);
        // The button's own flag acts differently from the group's: the button still takes the hit,
        // so nothing passes through to "Below".
        s.above.interactable = false;
        host.ClickAt(new Vector2(270, 480));
        Assert.Empty(s.events);
    }

    [Fact]
    public void Click_by_name_goes_through_the_hit_test()
    {
        var s = new TwoButtons();
        using var host = HeadlessHost.Start(scene: s.Build);
        Assert.True(host.Click("Above"));
        Assert.False(host.Click("Below")); // covered by "Above": the press goes to the top-most button
        // The second triple comes from the call for "Below", whose press landed on "Above".
        Assert.Equal(new[] { "Above down", "Above up", "Above click", "Above down", "Above up", "Above click" }, s.events);

        // An inactive "Above" can no longer be clicked by name and throws, while "Below" is now
        // uncovered and answers.
        s.above.gameObject.SetActive(false);
        var error = Assert.Throws<InvalidOperationException>(() => host.Click("Above"));
        Assert.Contains("'Above'", error.Message);
        Assert.True(host.Click("Below"));
    }

    [Fact]
    public void A_touch_presses_and_clicks_like_the_mouse()
    {
        var s = new TwoButtons();
        using var host = HeadlessHost.Start(scene: s.Build);
        host.Input.AddTouch(new Touch { fingerId = 0, phase = TouchPhase.Began, position = new Vector2(270, 480) });
        host.Tick();
        host.Input.AddTouch(new Touch { fingerId = 0, phase = TouchPhase.Ended, position = new Vector2(270, 480) });
        host.Tick();
        Assert.Equal(new[] { "Above down", "Above up", "Above click" }, s.events);
    }

    [Fact]
    public void A_cloned_button_has_its_own_listeners()
    {
        var s = new TwoButtons();
        using var host = HeadlessHost.Start(scene: s.Build);
        var copy = GameObject.Instantiate(s.above.gameObject, s.above.transform.parent).GetComponent<Button>()!;
        int copyClicks = 0;
        copy.onClick.AddListener(() => copyClicks++);
        // Still the one listener from MakeButton: adding to the copy must not reach the original's
        // list.
        Assert.Equal(1, s.above.onClick.listenerCount);
        host.ClickAt(new Vector2(270, 480)); // the copy is drawn last, so on top
        Assert.Equal(1, copyClicks);
        Assert.Contains("Above click", s.events); // the copied listener still reports
    }
}
