/*
 * Checks how tweens are identified, stopped and chained, and that a running set costs no
 * allocations. Tween records are pooled and reused, so a handle or id may outlive its tween; the
 * tests hold that such stale references affect nothing. Cancelling freezes the value where it
 * stands and skips the completion callback, unlike a normal finish. Callbacks run while the host
 * advances frames, and they may start, cancel or throw without disturbing other tweens.
 */
using System.Numerics;
namespace Engine.Tests.Motion;

public class TweenCancelTests
{
    [Fact]
    public void Ids_are_unique_and_non_zero()
    {
        using var host = HeadlessHost.Start();
        var ids = new HashSet<int>();
        for (int round = 0; round < 3; round++)
        {
            // A duration of 0.01 s is shorter than one frame of 1/60 s, so each round has finished
            // before the next begins. Three rounds of 20 must still give 60 different ids.
            for (int i = 0; i < 20; i++) ids.Add(Tween.Value(null, 0, 1, 0.01f, _ => { }).Id);
            host.RunFrames(2); // the records go back to the pool and are reused
        }
        Assert.Equal(60, ids.Count);
        Assert.DoesNotContain(0, ids);
        // Zero is the id of a default handle, so it can stand for "no tween".
        Assert.Equal(0, default(TweenHandle).Id);
    }

    [Fact]
    public void Cancel_by_id_stops_that_tween_alone_and_a_stale_id_touches_nothing()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Rig");
        var moved = 0f;
        var turned = 0f;
        var done = new List<string>();
        var move = Tween.Value(go, 0, 1, 1f, v => moved = v).SetOnComplete(() => done.Add("move"));
        var turn = Tween.Value(go, 0, 1, 1f, v => turned = v).SetOnComplete(() => done.Add("turn"));
        host.RunSeconds(0.5f);
        Tween.Cancel(move.Id);
        // Taken after the cancel and before time moves on; the check after 1.1 s in total then
        // proves that the value stood still while the other tween reached 1.
        float movedAtCancel = moved;
        host.RunSeconds(0.6f);
        Assert.Equal(movedAtCancel, moved);
        Assert.Equal(1f, turned);
        Assert.Equal(new[] { "turn" }, done);

        // The finished and cancelled ids, 0 and an unknown id leave a new tween alone,
        // even one that reuses their pooled records.
        var next = Tween.Value(go, 0, 1, 1f, _ => { }).SetOnComplete(() => done.Add("next"));
        Tween.Cancel(move.Id);
        Tween.Cancel(turn.Id);
        move.Cancel();
        // If this reached a reused record, the 10 s delay would hold the new tween beyond the 1.1
        // s run below, and its completion would log "stale" instead of "next".
        turn.SetOnComplete(() => done.Add("stale")).SetDelay(10f);
        Tween.Cancel(0);
        Tween.Cancel(987654);
        Assert.True(next.IsRunning);
        host.RunSeconds(1.1f);
        Assert.Equal(new[] { "turn", "next" }, done);
    }

    [Fact]
    public void Cancel_per_object_stops_its_tweens_where_they_are_without_completion()
    {
        using var host = HeadlessHost.Start();
        var button = new GameObject("Button");
        // A child of the button with a tween of its own, to show that cancelling by object doesn't
        // reach down the hierarchy.
        var child = new GameObject("Label", button.transform);
        var other = new GameObject("Other");
        var done = new List<string>();
        button.transform.localScale = Vector3.One;
        Tween.Scale(button, 2f, 1f).SetLoopPingPong().SetOnComplete(() => done.Add("pulse"));
        Tween.Value(button, 0, 1, 1f, _ => { }).SetOnComplete(() => done.Add("value"));
        Tween.MoveY(child, 5f, 1f).SetOnComplete(() => done.Add("child"));
        Tween.MoveY(other, 5f, 1f).SetOnComplete(() => done.Add("other"));
        host.RunSeconds(0.5f);
        Tween.Cancel(button);
        var scaleAtCancel = button.transform.localScale;
        Assert.False(Tween.IsTweening(button));
        Assert.True(Tween.IsTweening(child));
        host.RunSeconds(0.6f);
        Assert.Equal(scaleAtCancel, button.transform.localScale);
        // Neither "pulse" nor "value" may appear, though 1.1 s have passed and the value tween
        // would have finished after 1 s.
        Assert.Equal(new[] { "child", "other" }, done);
    }

    [Fact]
    public void A_fade_cancelled_by_the_next_fade_continues_from_where_it_stood()
    {
        // The way the interface fades use the facility: cancel the object's tweens, start anew.
        using var host = HeadlessHost.Start();
        var text = new GameObject("Text");
        float alpha = 0f;
        var log = new List<string>();
        // The current alpha is read at the call and becomes the start value, which is why a new
        // fade carries on without a jump.
        void Fade(float to) => Tween.Value(text, alpha, to, 0.25f, v => alpha = v).SetOnComplete(() => log.Add("to " + to));
        Fade(1f);
        host.RunFrames(6);
        Tween.Cancel(text);
        float reached = alpha;
        // Six frames are 0.1 s of a 0.25 s fade, hence 0.4.
        Assert.Equal(0.4f, reached, 4);
        Fade(0f);
        host.Tick();
        // One frame is 1/15 of the 0.25 s fade, so 14/15 of the reached value remains: 0.4 * 14 /
        // 15 = 0.373.
        Assert.Equal(reached * 14f / 15f, alpha, 4);
        host.RunSeconds(0.3f);
        Assert.Equal(0f, alpha);
        Assert.Equal(new[] { "to 0" }, log);
    }

    [Fact]
    public void Callbacks_may_start_and_cancel_tweens()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Chain");
        var log = new List<string>();
        int secondId = 0;
        Tween.Value(go, 0, 1, 0.1f, _ => { }).SetOnComplete(() =>
        {
            log.Add("first");
            // A tween no longer counts as running when its completion callback is called, so the
            // callback can start a successor on the same object.
            Assert.False(Tween.IsTweening(go));
            secondId = Tween.Value(go, 0, 1, 0.1f, _ => { }).SetOnComplete(() => log.Add("second")).Id;
        });
        var victim = Tween.Value(null, 0, 1, 1f, _ => { }).SetOnComplete(() => log.Add("victim"));
        // Cancels another tween from inside an update callback, while the frame's tweens are being
        // advanced. The victim would last 1 s, so only this cancel can bring the running count to
        // 0 after 0.3 s.
        Tween.Value(null, 0, 1, 0.05f, v => { if (v >= 1f) Tween.Cancel(victim.Id); });
        host.RunSeconds(0.3f);
        Assert.Equal(new[] { "first", "second" }, log);
        Assert.NotEqual(0, secondId);
        Assert.False(victim.IsRunning);
        Assert.Equal(0, host.Context.Tweens.RunningCount);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_ends_its_tween_only()
    {
        // The exception is expected here, so the host must not fail on it; the test reads the
        // logged list itself.
        using var host = HeadlessHost.Start(failOnException: false);
        var fine = 0f;
        var bad = Tween.Value(null, 0, 1, 1f, v => { if (v > 0.2f) throw new InvalidOperationException("boom"); });
        Tween.Value(null, 0, 1, 1f, v => fine = v);
        host.RunSeconds(1.1f);
        Assert.False(bad.IsRunning);
        // Exactly one entry shows that the failing tween wasn't called again in later frames,
        // though its value would have stayed above 0.2.
        Assert.Single(host.Exceptions);
        Assert.Contains("boom", host.Exceptions[0]);
        Assert.Equal(1f, fine);
    }

    [Fact]
    public void Steady_state_updates_of_500_tweens_allocate_nothing()
    {
        using var host = HeadlessHost.Start();
        var objects = new List<GameObject>();
        float sink = 0f;
        Action<float> onUpdate = v => sink += v;
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("T" + i);
            objects.Add(go);
            // A hundred tweens of each kind, mixing targets, eases, a keyframed curve and unscaled
            // time. They ping-pong without end, so none completes and leaves the set during the
            // measurement.
            switch (i % 5)
            {
                case 0: Tween.Move(go, new Vector3(i, 1, 2), 0.7f).SetLoopPingPong().SetEase(EaseType.EaseInOutSine); break;
                case 1: Tween.Scale(go, 2f, 0.9f).SetLoopPingPong().SetEase(EaseType.EaseOutElastic); break;
                case 2: Tween.Rotate(go, new Vector3(0, 90, 0), 1.1f).SetLoopPingPong().SetEase(EaseType.EaseOutBounce); break;
                case 3: Tween.Value(go, 0, 1, 1.3f, onUpdate).SetLoopPingPong().SetEase(new KeyframedCurve()); break;
                default: Tween.MoveLocalAxis(go, Axis.Z, 3f, 0.5f).SetLoopPingPong().SetIgnoreTimeScale(); break;
            }
        }
        var runner = host.Context.Tweens;
        host.RunFrames(10);
        // Warmed up with the very loop that is measured: 10 frames reach no turnaround (the shortest
        // leg is 0.5 s), so the first turnarounds, ease branches and tier-ups fell in the measured
        // ticks, where the runtime may allocate on this thread for its own bookkeeping (starting its
        // tier-up worker again, an on-stack replacement) in a busy full run.
        for (int i = 0; i < 200; i++) runner.Tick();
        // The counter covers this thread only; allocations on other threads don't disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) runner.Tick();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty success: zero allocations mean nothing unless the 500 tweens
        // were still being updated.
        Assert.Equal(500, runner.RunningCount);
    }
}
