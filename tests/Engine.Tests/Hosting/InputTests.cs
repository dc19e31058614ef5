/*
 * Drives the input state of a headless host and checks what game code reads back, frame by frame.
 * xUnit builds a new instance of the class for each test, so a test starts with its own host and
 * an empty record. A test injects presses or touches through host.Input, then advances frames with
 * Tick, RunFrames or a helper that runs frames itself. During each frame the probe's Update turns
 * what the static Input reports into one line of text, and the test compares the whole list of
 * lines. Injection has to come before the frame that is meant to see it.
 */
using System.Numerics;

namespace Engine.Tests.Hosting;

using Input = Engine.Core.Input;

public class InputTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Start();
    private readonly InputProbe probe;

    /// <summary>
    /// The field initialiser has already started the host when this body runs, so the probe's
    /// object is created with a host in place.
    /// </summary>
    public InputTests() => probe = new GameObject("Probe").AddComponent<InputProbe>();

    public void Dispose() => host.Dispose();

    /// <summary>Reads the input inside Update, as game code does.</summary>
    private sealed class InputProbe : Behaviour
    {
        /// <summary>
        /// One entry per Update. A frame without input adds an empty string, so the list also shows
        /// how many frames ran.
        /// </summary>
        public readonly List<string> frames = new();

        protected internal override void Update()
        {
            // The order of these checks fixes the order of words in the expected strings: mouse,
            // Space, Cancel, gamepad, then touches.
            var parts = new List<string>();
            if (Input.GetMouseButtonDown(0)) parts.Add("down");
            if (Input.GetMouseButton(0)) parts.Add("held");
            if (Input.GetMouseButtonUp(0)) parts.Add("up");
            if (Input.GetKeyDown(Key.Space)) parts.Add("space-down");
            if (Input.GetKey(Key.Space)) parts.Add("space");
            if (Input.GetKeyUp(Key.Space)) parts.Add("space-up");
            if (Input.GetButtonDown("Cancel")) parts.Add("cancel-down");
            if (Input.GetButtonUp("Cancel")) parts.Add("cancel-up");
            if (Input.GetGamepadButtonDown(GamepadButton.A)) parts.Add("a-down");
            if (Input.GetGamepadButton(GamepadButton.A)) parts.Add("a");
            if (Input.GetGamepadButtonUp(GamepadButton.A)) parts.Add("a-up");
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                // Only the X part of the delta is written, so a touch moved by (3, 0) to (8, 6)
                // reads "touch1:Moved@8,6+3".
                parts.Add($"touch{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}+{t.deltaPosition.X}");
            }
            frames.Add(string.Join(" ", parts));
        }
    }

    [Fact]
    public void Mouse_buttons_report_down_held_and_up_edges()
    {
        host.Input.SetMouseButton(0, true);
        host.RunFrames(3);
        // The button was held for three frames, so the fourth shows "up" without "held" and the
        // fifth is empty.
        host.Input.SetMouseButton(0, false);
        host.RunFrames(2);
        Assert.Equal(["down held", "held", "held", "up", ""], probe.frames);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_shows_as_one_frame_click()
    {
        host.Input.mousePosition = new Vector2(10, 20);
        host.Input.SetMouseButton(0, true);
        // The release comes before any frame has run. The press must still fill the first frame,
        // and the release shows in the second.
        host.Input.SetMouseButton(0, false);
        host.Input.TapKey(Key.Space);
        host.RunFrames(3);
        Assert.Equal(["down held space-down space", "up space-up", ""], probe.frames);
        Assert.Equal(new Vector2(10, 20), Input.mousePosition);
    }

    [Fact]
    public void Keys_and_the_cancel_button_report_edges()
    {
        // PressKey runs two frames itself, one for the press and one for the release. With the two
        // frames and the tick below, that makes the five expected entries.
        host.PressKey(Key.Escape);
        host.Input.SetKey(Key.Space, true);
        host.RunFrames(2);
        host.Input.SetKey(Key.Space, false);
        host.Tick();
        Assert.Equal(["cancel-down", "cancel-up", "space-down space", "space", "space-up"], probe.frames);
        // A name that no button has reads as not pressed and does not throw.
        Assert.False(Input.GetButton("NoSuchButton"));
    }

    [Fact]
    public void Gamepad_buttons_report_edges_and_a_press_let_go_before_the_frame_still_shows()
    {
        host.Input.SetGamepadButton(GamepadButton.A, true);
        host.RunFrames(2);
        host.Input.SetGamepadButton(GamepadButton.A, false);
        host.Tick();
        // Frames one to three have shown the ordinary press, hold and release. This second press
        // is let go before its frame, yet still gives "a-down a" and then "a-up".
        host.Input.SetGamepadButton(GamepadButton.A, true);
        host.Input.SetGamepadButton(GamepadButton.A, false);
        host.RunFrames(2);
        Assert.Equal(["a-down a", "a", "a-up", "a-down a", "a-up"], probe.frames);
    }

    [Fact]
    public void Any_key_and_any_gamepad_button_show_in_the_frame_one_went_down_only()
    {
        var input = host.Input;
        (bool, bool) Any() => (input.GetAnyKeyDown(), input.GetAnyGamepadButtonDown());
        input.SetKey(Key.F12, true); // the last key of all
        host.Tick();
        Assert.Equal((true, false), Any());
        host.Tick(); // still held: no new press
        Assert.Equal((false, false), Any());
        input.SetGamepadButton(GamepadButton.DpadRight, true); // the last button, let go before the frame
        input.SetGamepadButton(GamepadButton.DpadRight, false);
        input.TapKey(Key.A);
        host.Tick();
        Assert.Equal((true, true), Any());
        host.Tick();
        Assert.Equal((false, false), Any());
    }

    [Fact]
    public void A_named_button_moved_to_another_key_or_to_none_follows_it()
    {
        // With Key.None the button has no key: the two frames of the Escape press stay empty, and
        // the two of the Q press carry the edges.
        Input.MapButton("Cancel", Key.None);
        host.PressKey(Key.Escape);
        Input.MapButton("Cancel", Key.Q);
        host.PressKey(Key.Q);
        Assert.Equal(["", "", "cancel-down", "cancel-up"], probe.frames);
        Assert.Equal(Key.Space, host.Input.KeyForButton("Jump")); // the others keep theirs
    }

    [Fact]
    public void Touches_last_the_frame_they_were_injected_for()
    {
        host.Input.AddTouch(new Touch { fingerId = 1, phase = TouchPhase.Began, position = new Vector2(5, 6) });
        host.Tick();
        host.Input.AddTouch(new Touch { fingerId = 1, phase = TouchPhase.Moved, position = new Vector2(8, 6), deltaPosition = new Vector2(3, 0) });
        host.Input.AddTouch(new Touch { fingerId = 2, phase = TouchPhase.Began, position = new Vector2(1, 1) });
        host.Tick();
        // TapAt runs the Began and Ended frames itself, so the tick after it is the empty fifth
        // frame.
        host.TapAt(new Vector2(2, 3), fingerId: 4);
        host.Tick();
        Assert.Equal([
            "touch1:Began@5,6+0",
            "touch1:Moved@8,6+3 touch2:Began@1,1+0",
            "touch4:Began@2,3+0",
            "touch4:Ended@2,3+0",
            "",
        ], probe.frames);
        // The last frame had no touches, so even index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void A_touch_that_begins_and_ends_between_two_frames_begins_in_one_and_ends_in_the_next()
    {
        // As a platform delivers a quick tap: both phases before the frame, a second finger beside them.
        host.Input.AddTouch(new Touch { fingerId = 3, phase = TouchPhase.Began, position = new Vector2(5, 6) });
        host.Input.AddTouch(new Touch { fingerId = 3, phase = TouchPhase.Ended, position = new Vector2(5, 6) });
        host.Input.AddTouch(new Touch { fingerId = 7, phase = TouchPhase.Stationary, position = new Vector2(1, 1) });
        // Finger 3's end is held back to the second frame, while finger 7 shows in the first frame
        // only.
        host.RunFrames(3);
        Assert.Equal(["touch3:Began@5,6+0 touch7:Stationary@1,1+0", "touch3:Ended@5,6+0", ""], probe.frames);
    }

    [Fact]
    public void The_screen_size_is_the_hosts()
    {
        host.Input.screenWidth = 1080;
        host.Input.screenHeight = 1920;
        host.Tick();
        Assert.Equal(1080, Input.screenWidth);
        Assert.Equal(1920, Input.screenHeight);
    }
}
