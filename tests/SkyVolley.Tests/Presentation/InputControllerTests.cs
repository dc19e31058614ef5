/*
 * Checks how InputController turns touches and mouse state into tap and drag events, by feeding
 * the host's simulated input and advancing one frame at a time. StartInput makes the controller
 * with a chosen multiplier and enables it, a Recorder subscribes and logs the events in order, and
 * Touch feeds one frame of touches. Touch and mouse follow different paths, picked by
 * touchSupported, and they raise their events in different orders. The last test uses the full
 * interface to show that a press on a button also reaches the controller.
 */
using System.Numerics;
using static SkyVolley.Tests.Presentation.PresentationScene;

namespace SkyVolley.Tests.Presentation;

public class InputControllerTests
{
    /// <summary>
    /// Subscribes in its constructor, so it has to be made after the controller exists and before
    /// the input under test.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Not cleared by Take, so an index counts from the start of the test: Drags[1] is the
        /// second drag raised, whatever has been taken.
        /// </summary>
        public readonly List<Vector2> Drags = new();

        public Recorder(InputController input)
        {
            input.OnTapDown += () => Events.Add("down");
            input.OnTapUp += () => Events.Add("up");
            input.OnDragInputReceived += d => { Events.Add("drag"); Drags.Add(d); };
        }

        /// <summary>
        /// Returns the names in the order raised and empties the list, so each check covers just
        /// what happened since the last one.
        /// </summary>
        public string Take()
        {
            var s = string.Join(",", Events);
            Events.Clear();
            return s;
        }
    }

    private static HeadlessHost StartInput(bool touch, float multiplier = 960f)
    {
        var host = Start(() =>
        {
            // Created inactive so that the multiplier is set before the object is activated.
            var go = new GameObject("Input", null, active: false);
            go.AddComponent<InputController>().sensitivityMultiplier = multiplier;
            go.SetActive(true);
        });
        host.Input.touchSupported = touch;
        InputController.instance.EnableInputs();
        return host;
    }

    /// <summary>
    /// Feeds exactly one frame. The position is fixed, so movement is given by delta alone, and a
    /// second touch gets the next finger id and comes after the first.
    /// </summary>
    private static void Touch(HeadlessHost host, TouchPhase phase, Vector2 delta = default, int finger = 0, TouchPhase? second = null)
    {
        host.Input.AddTouch(new Touch { fingerId = finger, phase = phase, position = new Vector2(100, 100), deltaPosition = delta });
        if (second is { } p) host.Input.AddTouch(new Touch { fingerId = finger + 1, phase = p, position = new Vector2(300, 300) });
        host.Tick();
    }

    [Fact]
    public void A_touch_taps_down_when_it_begins_drags_while_held_and_taps_up_when_it_ends()
    {
        using var host = StartInput(touch: true);
        var rec = new Recorder(InputController.instance);

        Touch(host, TouchPhase.Began);
        // By touch the drag comes before the tap, and it is raised even when the finger has not
        // moved.
        Assert.Equal("drag,down", rec.Take());
        Touch(host, TouchPhase.Moved, new Vector2(10, 0));
        Touch(host, TouchPhase.Stationary);
        Assert.Equal("drag,drag", rec.Take());
        Touch(host, TouchPhase.Ended);
        Assert.Equal("drag,up", rec.Take());
        host.Tick();
        Assert.Equal("", rec.Take());
        // Drag amounts are pixels scaled by the multiplier per screen height (960 / 960 here).
        Assert.Equal(new Vector2(10, 0), rec.Drags[1]);
    }

    [Fact]
    public void A_cancelled_touch_raises_no_tap()
    {
        using var host = StartInput(touch: true);
        var rec = new Recorder(InputController.instance);
        // The frame still raises its drag, but a cancel brings no up, so listeners cannot rely on
        // one here.
        Touch(host, TouchPhase.Canceled);
        Assert.Equal("drag", rec.Take());
    }

    [Fact]
    public void Only_the_first_touch_counts()
    {
        using var host = StartInput(touch: true);
        var rec = new Recorder(InputController.instance);

        Touch(host, TouchPhase.Began);
        rec.Take();
        // The second finger begins and ends while the first is held. The two drags are the first
        // finger's, one per frame, and the other adds no tap.
        Touch(host, TouchPhase.Stationary, second: TouchPhase.Began);
        Touch(host, TouchPhase.Stationary, second: TouchPhase.Ended);

        Assert.Equal("drag,drag", rec.Take());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nothing_at_all_is_raised_while_inputs_are_not_allowed(bool touch)
    {
        using var host = StartInput(touch);
        var input = InputController.instance;
        var rec = new Recorder(input);
        // StartInput has enabled the inputs, so they are switched off again before touch, mouse
        // and a direct call are tried in turn.
        input.DisableInputs();

        Touch(host, TouchPhase.Began);
        Touch(host, TouchPhase.Ended);
        host.Input.mousePosition = new Vector2(50, 60);
        host.Input.SetMouseButton(0, true);
        host.Tick();
        host.Input.SetMouseButton(0, false);
        host.Tick();
        // The direct call is refused as well, so the check covers DragInputReceived and not just
        // the reading of input.
        input.DragInputReceived(new Vector2(5, 5));

        Assert.Equal("", rec.Take());
        // The press at (50, 60) leaves no state behind, so it cannot become the start of a drag
        // later.
        Assert.Equal(Vector2.Zero, input.lastPosition);
        Assert.False(input.isDragging);
    }

    [Fact]
    public void The_mouse_taps_down_drags_from_the_press_and_taps_up()
    {
        using var host = StartInput(touch: false, multiplier: 480f);
        var input = InputController.instance;
        var rec = new Recorder(input);

        host.Input.mousePosition = new Vector2(100, 100);
        host.Input.SetMouseButton(0, true);
        host.Tick();
        Assert.Equal("down,drag", rec.Take());
        // The press has no earlier point to measure from, so the first drag is zero and not the
        // full (100, 100).
        Assert.Equal(Vector2.Zero, rec.Drags[0]);
        Assert.True(input.isDragging);

        host.Input.mousePosition = new Vector2(120, 90);
        host.Tick();
        Assert.Equal("drag", rec.Take());
        Assert.Equal(new Vector2(10, -5), rec.Drags[1]); // (20, -10) × 480 / 960
        // lastPosition moves on with the pointer, so the next drag would be measured from here and
        // not from the press.
        Assert.Equal(new Vector2(120, 90), input.lastPosition);

        host.Input.SetMouseButton(0, false);
        // The release frame raises up alone, whereas a touch that ends raises a drag before its
        // up.
        host.Tick();
        Assert.Equal("up", rec.Take());
        Assert.False(input.isDragging);
    }

    [Fact]
    public void A_zero_multiplier_makes_every_drag_zero()
    {
        using var host = StartInput(touch: true, multiplier: 0f);
        var rec = new Recorder(InputController.instance);
        // The event is still raised, with an amount of 40 × 0 / 960 = 0.
        Touch(host, TouchPhase.Moved, new Vector2(40, 40));
        Assert.Equal(Vector2.Zero, rec.Drags[0]);
    }

    [Fact]
    public void A_tap_on_a_button_still_taps_down()
    {
        using var host = Start(() =>
        {
            CameraRigBuilder.Build();
            InterfaceBuilder.Build();
        });
        host.Input.touchSupported = true;
        host.RunSeconds(0.3f);
        InputController.instance.EnableInputs();
        int downs = 0;
        InputController.instance.OnTapDown += () => downs++;
        var button = GameObject.Find("TapToStartButton")!;

        // The touch is placed at the button's own screen point, so the same press is offered to
        // the button and the controller.
        host.Input.AddTouch(new Touch { phase = TouchPhase.Began, position = host.ScreenPointOf("TapToStartButton") });
        host.Tick();

        Assert.Equal(1, downs);
        Assert.True(Tween.IsTweening(button)); // the button took the press as well
    }
}
