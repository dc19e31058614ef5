using System.Collections;

namespace Engine.Tests.Core;

/// <summary>The game clock stopped (a paused game): nothing that runs on it moves, the interface's marked tweens do, and all goes on where it stood.</summary>
public class StoppedClockTests
{
    private sealed class Moving : Behaviour
    {
        public int steps, frames, routineSteps;
        public float updateDelta = -1f;
        protected internal override void FixedUpdate() => steps++;
        protected internal override void Update() { frames++; updateDelta = Clock.deltaTime; }

        public IEnumerator EveryFrame()
        {
            while (true) { routineSteps++; yield return null; }
        }

        public IEnumerator AfterRealSecond(List<string> log)
        {
            yield return new WaitForSecondsRealtime(1f);
            log.Add("real second");
        }
    }

    [Fact]
    public void While_stopped_no_routine_physics_step_or_game_tween_runs_and_a_marked_tween_runs_on_real_time()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Moving");
        var moving = go.AddComponent<Moving>();
        var panel = new GameObject("Panel");
        var log = new List<string>();
        moving.RunCoroutine(moving.EveryFrame());
        moving.RunCoroutine(moving.AfterRealSecond(log));
        Tween.MoveX(go, 10f, 2f);
        // Slow motion at the moment of the pause: a real-time tween of the game is the game's too.
        Tween.Value(go, 0f, 1f, 2f, v => Clock.timeScale = 1f - 0.5f * v).SetIgnoreTimeScale();
        Tween.MoveX(panel, 1f, 0.5f).SetRunsWhileStopped();
        host.RunFrames(30);
        var before = (Clock.time, Clock.fixedTime, moving.steps, moving.routineSteps, go.transform.position.X, Clock.timeScale);

        Clock.isStopped = true;
        host.RunSeconds(3f);

        Assert.Equal(before, (Clock.time, Clock.fixedTime, moving.steps, moving.routineSteps, go.transform.position.X, Clock.timeScale));
        Assert.Empty(log); // a real-time wait is a routine too
        Assert.Equal(0f, moving.updateDelta);
        Assert.True(moving.frames > 180, "frame updates still run, for the interface");
        Assert.Equal(1f, panel.transform.position.X, 1e-4f); // 0.5 s of tween took 0.5 real seconds among the 3

        Clock.isStopped = false;
        host.RunFrames(2);
        Assert.True(moving.steps > before.steps && moving.routineSteps > before.routineSteps && Clock.time > before.Item1);
        Assert.Equal(["real second"], log);
        Assert.True(go.transform.position.X > before.Item5);
    }
}
