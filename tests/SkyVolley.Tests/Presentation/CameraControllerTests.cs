/*
 * Tests the camera rig: instant and smooth moves between stored views, and the fade to gray in its
 * post effect. Each test builds the rig in a headless host and reaches it through the static
 * instance. A smooth move runs as two tweens, one for position and one for rotation, whose ids the
 * rig exposes; a new smooth move replaces both, while an instant move leaves them running. Gray is
 * held in the alpha of the effect's colourise colour, and that settings object outlives a scene
 * load.
 */
using System.Numerics;
using SkyVolley.Level;
using static SkyVolley.Tests.Presentation.PresentationScene;

namespace SkyVolley.Tests.Presentation;

public class CameraControllerTests
{
    private static HeadlessHost StartRig() => Start(() => CameraRigBuilder.Build());

    private static TransformData View(Vector3 position, Vector3 rotation) => new() { position = position, rotation = rotation };

    /// <summary>The signed turn from <paramref name="a"/> to <paramref name="b"/> in degrees, the short way.</summary>
    private static float Turn(float a, float b)
    {
        // The remainder keeps the sign of b - a, so d lies between -360 and 360 and one correction
        // by 360 is enough. From 0 to 350, d is 350 and becomes -10; a half turn comes out as
        // +180, not -180.
        float d = (b - a) % 360f;
        return d > 180f ? d - 360f : d <= -180f ? d + 360f : d;
    }

    [Fact]
    public void The_rig_carries_the_camera_and_the_post_effect()
    {
        using var host = StartRig();
        var rig = CameraController.instance;
        Assert.Same(rig.GetComponent<Camera>(), rig.cam);
        // Both must be the same object, or gray set through the rig would not reach the effect
        // that draws it.
        Assert.Same(rig.GetComponent<PostEffect>()!.settings, rig.postEffectSettings);
        var c = rig.postEffectSettings.colorize;
        Assert.True(c.r == c.g && c.g == c.b && c.r > 0, $"The colourise colour {c} is not a gray tone.");
        // Alpha is the gray amount, so zero means the picture starts in full colour.
        Assert.Equal(0, c.a);
    }

    [Fact]
    public void A_target_of_350_degrees_from_10_turns_through_0()
    {
        using var host = StartRig();
        var rig = CameraController.instance;
        rig.MoveInstant(View(Vector3.Zero, new Vector3(0, 10, 0)));

        rig.MoveSmooth(View(Vector3.Zero, new Vector3(0, 350, 0)), 1f, EaseType.Linear, EaseType.Linear);
        // Seventy frames outlast the one-second move. Checking every frame matters, since the long
        // way round through 180 would reach the same final angle.
        for (int frame = 0; frame < 70; frame++)
        {
            host.Tick();
            float y = rig.transform.eulerAngles.Y;
            Assert.InRange(Turn(0f, y), -10.01f, 10.01f);
            // The 30th tick is half a second in: midway through the 20 degree turn from 10 to -10,
            // so near 0.
            if (frame == 29) Assert.InRange(Turn(0f, y), -0.5f, 0.5f);
        }
        Assert.InRange(Turn(350f, rig.transform.eulerAngles.Y), -0.01f, 0.01f);
    }

    [Fact]
    public void A_new_move_starts_from_the_pose_the_interrupted_one_reached()
    {
        using var host = StartRig();
        var rig = CameraController.instance;
        rig.MoveInstant(View(Vector3.Zero, Vector3.Zero));
        rig.MoveSmooth(View(new Vector3(10, 0, 0), new Vector3(0, 90, 0)), 1f, EaseType.Linear, EaseType.Linear);
        host.RunSeconds(0.5f);
        AssertNear(new Vector3(5, 0, 0), rig.transform.position, 0.01f);
        // The ids are saved now because the next move overwrites them on the rig.
        int firstMove = rig.moveTweenId, firstTurn = rig.rotateTweenId;

        rig.MoveSmooth(View(new Vector3(5, 4, 0), new Vector3(0, 45, 0)), 1f, EaseType.Linear, EaseType.Linear);
        Assert.False(Tween.IsTweening(firstMove));
        Assert.False(Tween.IsTweening(firstTurn));
        host.RunSeconds(0.5f);

        // The second move starts at the (5, 0, 0) already reached, so halfway to (5, 4, 0) is (5,
        // 2, 0). Starting from the first move's origin or target would give a different X.
        AssertNear(new Vector3(5, 2, 0), rig.transform.position, 0.01f);
        // The interrupted turn had reached 45, which is also the new target, so the yaw holds
        // still.
        AssertNear(45f, rig.transform.eulerAngles.Y, 0.1f);
        host.RunSeconds(0.6f);
        AssertNear(new Vector3(5, 4, 0), rig.transform.position, 1e-4f);
    }

    [Fact]
    public void Moves_ignore_the_scale_and_run_on_game_time()
    {
        using var host = StartRig();
        var rig = CameraController.instance;
        rig.transform.localScale = new Vector3(1, 1, 1);
        host.Context.Clock.TimeScale = 0.5f;

        rig.MoveSmooth(new TransformData { position = new Vector3(4, 0, 0), scale = new Vector3(3, 3, 3) }, 1f, EaseType.Linear, EaseType.Linear);
        // One real second at half speed is half a game second, so half of the 4 units are covered.
        host.RunSeconds(1f);

        AssertNear(new Vector3(2, 0, 0), rig.transform.position, 0.01f);
        // The view asks for a scale of 3, and the rig keeps its own.
        Assert.Equal(Vector3.One, rig.transform.localScale);
    }

    [Fact]
    public void Move_instant_places_the_rig_and_a_running_move_takes_over_again()
    {
        using var host = StartRig();
        var rig = CameraController.instance;
        rig.MoveSmooth(View(new Vector3(10, 0, 0), Vector3.Zero), 1f, EaseType.Linear, EaseType.Linear);
        host.RunSeconds(0.5f);

        // Sets the pose without cancelling the running tweens, so it lasts only until the next
        // tick.
        rig.MoveInstant(View(new Vector3(0, 50, 0), new Vector3(10, 20, 0)));
        AssertNear(new Vector3(0, 50, 0), rig.transform.position);
        AssertNear(new Vector3(10, 20, 0), rig.transform.eulerAngles, 1e-3f);

        host.Tick();
        // The old move goes on from its own progress, just past halfway to X = 10, and overwrites
        // the Y of 50.
        Assert.InRange(rig.transform.position.X, 5f, 6f);
        Assert.Equal(0f, rig.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 127)]
    [InlineData(0.999f, 254)]
    [InlineData(0f, 0)]
    public void The_gray_amount_is_written_as_one_truncated_byte(float value, int expected)
    {
        using var host = StartRig();
        var settings = CameraController.instance.postEffectSettings;
        var before = settings.colorize;

        // The amount times 255 is cut, not rounded: 0.5 gives 127.5 and is stored as 127, and
        // 0.999 gives 254.745 and is stored as 254.
        CameraController.instance.SetGrayScaleValue(value);

        Assert.Equal(expected, settings.colorize.a);
        // Only alpha may change; the tone set when the rig was built stays.
        Assert.Equal((before.r, before.g, before.b), (settings.colorize.r, settings.colorize.g, settings.colorize.b));
    }

    [Fact]
    public void Enabling_gray_always_fades_in_from_none_and_disabling_from_full()
    {
        using var host = StartRig();
        var rig = CameraController.instance;
        var settings = rig.postEffectSettings;

        rig.EnableGrayScale();
        host.RunSeconds(0.6f);
        Assert.Equal(255, settings.colorize.a);

        // The effect is already fully gray, yet enabling it again restarts from zero, so one tick
        // later the amount is close to none.
        rig.EnableGrayScale();
        host.Tick();
        Assert.InRange((int)settings.colorize.a, 0, 20);
        host.RunSeconds(0.25f);
        // About half of 255 after a quarter second, which fits a fade of half a second.
        Assert.InRange((int)settings.colorize.a, 110, 150);

        // Called in mid-fade at about half gray; the amount jumps up to full before it fades out.
        rig.DisableGrayScale();
        host.Tick();
        Assert.InRange((int)settings.colorize.a, 235, 255);
        host.RunSeconds(0.6f);
        Assert.Equal(0, settings.colorize.a);
    }

    [Fact]
    public void A_new_scene_starts_in_colour_and_quitting_leaves_the_effect_off()
    {
        using var host = StartRig();
        var settings = CameraController.instance.postEffectSettings;
        CameraController.instance.SetGrayScaleValue(1f);

        // The settings object is shared by the old and new rigs, so gray left in it would show in
        // the new scene unless start-up clears it.
        SceneManager.LoadScene(0);
        host.RunFrames(2);

        Assert.Same(settings, CameraController.instance.postEffectSettings);
        Assert.Equal(0, settings.colorize.a);

        CameraController.instance.SetGrayScaleValue(1f);
        Application.Quit();
        // The reset is checked after the tick that follows the quit request.
        host.Tick();
        Assert.Equal(0, settings.colorize.a);
    }
}
