/*
 * Checks what each kind of tween writes to: world or local position, rotation, renderer alpha,
 * group alpha and anchored position. Small probe components implement the engine's interfaces, so
 * the alpha and panel tweens can be tested without real renderers or interface elements. The usual
 * pattern is to set a start state, start the tween, run the host to about half time and compare,
 * then run past the end and compare again. Tweens are tied to their game object, which decides how
 * they are cancelled and what happens when it is destroyed.
 */
using System.Numerics;
namespace Engine.Tests.Motion;

public class TweenTargetTests
{
    private sealed class AlphaProbe : Component, IAlphaRenderer
    {
        /// <summary>
        /// Starts opaque, so a probe left out of a fade stays recognisable at 1.
        /// </summary>
        public float Alpha { get; set; } = 1f;
    }

    private sealed class GroupProbe : Component, ICanvasGroupAlpha
    {
        /// <summary>
        /// Starts at 0, so a fade to 1 is a real change.
        /// </summary>
        public float Alpha { get; set; }
    }

    private sealed class RectProbe : Component, IAnchoredRect
    {
        public Vector2 AnchoredPosition { get; set; }
    }

    [Fact]
    public void Local_and_world_moves_and_a_single_axis()
    {
        using var host = HeadlessHost.Start();
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(100, 0, 0);
        var child = new GameObject("Child", parent.transform);
        var other = new GameObject("Other");
        other.transform.position = new Vector3(1, 2, 3);
        Tween.MoveLocal(child, new Vector3(0, 0, 5), 0.5f);
        Tween.MoveY(other, 2.3f + 0.3f, 0.5f);
        host.RunSeconds(0.6f);
        Assert.Equal(new Vector3(0, 0, 5), child.transform.localPosition);
        // The parent sits at x = 100, so a local target of (0,0,5) ends at world (100,0,5).
        // Treating the target as a world position would fail one of these two checks.
        Assert.Equal(new Vector3(100, 0, 5), child.transform.position);
        Assert.Equal(new Vector3(1, 2.6f, 3), other.transform.position);
    }

    [Fact]
    public void World_rotation_turns_every_angle_the_short_way()
    {
        using var host = HeadlessHost.Start();
        var rig = new GameObject("Rig");
        rig.transform.eulerAngles = new Vector3(10, 350, 0);
        // Yaw goes from 350 to 10, which is 20 degrees forward through 0 rather than 340 back.
        // Half way it is about 0 and may read as slightly above 0 or just under 360, hence the
        // two-sided check below; the long way would give 180.
        Tween.Rotate(rig, new Vector3(30, 10, 0), 1f);
        host.RunSeconds(0.5f);
        var half = rig.transform.eulerAngles;
        Assert.Equal(20f, half.X, 1);
        Assert.True(half.Y < 1f || half.Y > 359f, $"yaw at half time was {half.Y}, expected about 0 (through north, not south)");
        host.RunSeconds(0.6f);
        Assert.Equal(30f, rig.transform.eulerAngles.X, 2);
        Assert.Equal(10f, rig.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void Turning_about_one_axis_keeps_the_others()
    {
        using var host = HeadlessHost.Start();
        var player = new GameObject("Player");
        player.transform.eulerAngles = new Vector3(15, 90, 0);
        // The target 540 is the same heading as 180, so the turn from 90 is 90 degrees. After 15
        // frames (0.25 s) it stands at 90 + 45 = 135.
        Tween.RotateAxis(player, Axis.Y, 90 + 360 + 90, 0.5f); // a heading beyond one turn still turns 90 degrees
        host.RunFrames(15);
        Assert.Equal(135f, player.transform.eulerAngles.Y, 1);
        host.RunFrames(16);
        Assert.Equal(15f, player.transform.eulerAngles.X, 2);
        Assert.Equal(180f, player.transform.eulerAngles.Y, 2);

        var spinner = new GameObject("Spinner");
        // Here the angle is an amount to turn, not a heading, so 360 makes a full circle. Reduced
        // to the shortest way it would not move at all.
        Tween.RotateAround(spinner, Vector3.UnitY, 360f, 1f);
        host.RunSeconds(0.5f);
        Assert.Equal(180f, spinner.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void Alpha_reaches_every_renderer_of_the_tree_from_its_own_alpha()
    {
        using var host = HeadlessHost.Start();
        var root = new GameObject("Curve");
        var a = root.AddComponent<AlphaProbe>();
        var hidden = new GameObject("Hidden", root.transform);
        // Inactive objects still take part: both this probe and the one below it must reach the
        // target alpha.
        hidden.SetActive(false);
        var b = hidden.AddComponent<AlphaProbe>();
        b.Alpha = 0f;
        var deep = new GameObject("Deep", hidden.transform).AddComponent<AlphaProbe>();
        var outside = new GameObject("Outside").AddComponent<AlphaProbe>();
        Tween.Alpha(root, 0.5f, 0.25f);
        host.RunSeconds(0.125f);
        // Half way, each probe is between its own start and 0.5: from 1 that is 0.75, from 0 it is
        // 0.25. A start value shared by the whole tree would fail one of them.
        Assert.Equal(0.75f, a.Alpha, 1);
        Assert.Equal(0.25f, b.Alpha, 1);
        host.RunSeconds(0.2f);
        Assert.Equal(0.5f, a.Alpha);
        Assert.Equal(0.5f, b.Alpha);
        Assert.Equal(0.5f, deep.Alpha);
        Assert.Equal(1f, outside.Alpha);
    }

    [Fact]
    public void Panel_group_alpha_and_anchored_position()
    {
        using var host = HeadlessHost.Start();
        var panel = new GameObject("Panel");
        var group = panel.AddComponent<GroupProbe>();
        var rect = panel.AddComponent<RectProbe>();
        rect.AnchoredPosition = new Vector2(-200, 40);
        Tween.CanvasAlpha(panel, 1f, 0.25f);
        Tween.AnchoredPosition(rect, Vector2.Zero, 0.5f).SetEase(EaseType.EaseOutSine);
        host.RunSeconds(0.6f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);

        // Both belong to the panel's object.
        Tween.CanvasAlpha(group, 0f, 1f);
        Tween.AnchoredPosition(panel, new Vector2(5, 5), 1f);
        Assert.True(Tween.IsTweening(panel));
        Tween.Cancel(panel);
        Assert.False(Tween.IsTweening(panel));

        var bare = new GameObject("Bare");
        // The missing component is reported when the tween is requested, not on a later frame, and
        // the message names the object.
        var e = Assert.Throws<ArgumentException>(() => Tween.CanvasAlpha(bare, 1f, 1f));
        Assert.Contains("Bare", e.Message);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_without_completion()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Doomed");
        bool done = false;
        var h = Tween.Move(go, Vector3.One, 0.5f).SetOnComplete(() => done = true);
        // One frame first, so that the tween is already under way when its object goes.
        host.Tick();
        GameObject.Destroy(go);
        host.RunSeconds(1f);
        // A destroyed target ends the tween the way a cancel does: no completion, and nothing left
        // in the runner.
        Assert.False(done);
        Assert.False(h.IsRunning);
        Assert.Equal(0, host.Context.Tweens.RunningCount);
    }
}
