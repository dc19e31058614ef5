/*
 * Checks how real frame time becomes game time and fixed physics steps. A test sets the frame
 * length on the headless host and the scale or step length on Clock, runs frames, and reads the
 * clock values or the steps counted by a StepCounter in the scene. Frame lengths are set by the
 * test rather than measured, which is why exact step counts can be expected.
 */
namespace Engine.Tests.Core;

public class ClockTests
{
    private sealed class StepCounter : Behaviour
    {
        public int steps;
        public float stepDelta;
        public float frameDelta;
        /// <summary>
        /// The same property is read in both callbacks: within a step it gives the step length,
        /// within a frame update the scaled frame length.
        /// </summary>
        protected internal override void FixedUpdate() { steps++; stepDelta = Clock.deltaTime; }
        protected internal override void Update() => frameDelta = Clock.deltaTime;
    }

    [Theory]
    [InlineData(1f, 60f)]
    [InlineData(0.03f, 60f)]
    [InlineData(0.03f, 30f)]
    [InlineData(0.5f, 144f)]
    public void A_fixed_step_of_0_02_times_the_scale_gives_50_steps_every_real_second(float scale, float fps)
    {
        using var host = HeadlessHost.Start(framesPerSecond: fps);
        var counter = new GameObject("Counter").AddComponent<StepCounter>();
        Clock.timeScale = scale;
        // Scaling the step along with time keeps the real rate. At scale 0.03 a step is 0.0006
        // game seconds and a 60 Hz frame brings 0.0005, so 60 frames make 0.03 / 0.0006 = 50
        // steps.
        Clock.fixedDeltaTime = 0.02f * scale;

        for (int second = 1; second <= 20; second++)
        {
            // Counting second by second shows up drift that a total over 20 seconds could even
            // out.
            int before = counter.steps;
            host.RunSeconds(1);
            Assert.True(counter.steps - before == 50, $"second {second}: {counter.steps - before} steps");
        }
        Assert.Equal(0.02f * scale, counter.stepDelta);
        Assert.Equal(scale / fps, counter.frameDelta, 1e-7f);
    }

    [Fact]
    public void Game_time_runs_at_the_scale_and_real_time_does_not()
    {
        using var host = HeadlessHost.Start();
        host.RunFrames(60);
        Clock.timeScale = 0.25f;
        host.RunFrames(60);

        // One second at full scale plus one at a quarter gives 1.25 game seconds against 2 real
        // ones.
        Assert.Equal(1.25f, Clock.time, 1e-4f);
        Assert.Equal(2f, Clock.unscaledTime, 1e-4f);
        Assert.Equal(2f, Clock.realtimeSinceStartup, 1e-4f);
        Assert.Equal(1f / 60, Clock.unscaledDeltaTime, 1e-6f);
        Assert.Equal(0.25f / 60, Clock.deltaTime, 1e-6f);
        Assert.Equal(120, Clock.frameCount);
        // Neither a negative nor a NaN frame length may move the clocks. A NaN added to a running
        // total would leave it NaN from then on.
        host.FrameDelta = -1;
        host.Tick();
        host.FrameDelta = float.NaN;
        host.Tick();
        Assert.Equal(2f, Clock.unscaledTime, 1e-4f);
        Assert.Equal(1.25f, Clock.time, 1e-4f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.timeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.fixedDeltaTime = 0);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_capped_number_of_steps_and_drops_the_rest()
    {
        using var host = HeadlessHost.Start();
        var counter = new GameObject("Counter").AddComponent<StepCounter>();
        host.FrameDelta = 2f; // a stall of two seconds: 100 steps due
        host.Tick();
        Assert.Equal(host.Context.MaxPhysicsStepsPerFrame, counter.steps);
        // This frame is shorter than one 0.02 step, so a further step here could only come from
        // the stalled time.
        host.FrameDelta = 1f / 60;
        host.Tick();
        Assert.Equal(host.Context.MaxPhysicsStepsPerFrame, counter.steps); // the backlog was dropped

        // At scale zero no game time passes, so a whole second of frames brings no step.
        Clock.timeScale = 0;
        host.RunFrames(60);
        Assert.Equal(host.Context.MaxPhysicsStepsPerFrame, counter.steps);
    }

    [Theory]
    [InlineData(1f, 0.03f)]
    [InlineData(0.03f, 1f)]
    public void A_change_of_the_fixed_step_carries_the_leftover_as_the_same_share_of_a_step(float from, float to)
    {
        using var host = HeadlessHost.Start();
        var counter = new GameObject("Counter").AddComponent<StepCounter>();
        Clock.timeScale = from;
        Clock.fixedDeltaTime = 0.02f * from;
        // The share is the same for both scales: at 0.03 the frame brings 0.00045 game seconds
        // against a step of 0.0006, again 0.75.
        host.FrameDelta = 0.015f; // three quarters of a step left over
        host.Tick();
        int before = counter.steps;

        Clock.timeScale = to;
        Clock.fixedDeltaTime = 0.02f * to;
        var perFrame = new List<int>();
        host.FrameDelta = 1f / 60;
        for (int frame = 0; frame < 120; frame++)
        {
            host.Tick();
            perFrame.Add(counter.steps - before);
            before = counter.steps;
        }

        // 50 steps a real second from the first frame on: never more than two in a 60 Hz frame,
        // and the leftover neither lost nor run at once.
        Assert.True(perFrame.Max() <= 2, $"steps per frame: {string.Join(",", perFrame)}");
        // 120 frames are two real seconds, or 100 steps. With the 0.75 carried over that is
        // 100.75, so rounding decides between 100 and 101.
        Assert.InRange(perFrame.Sum(), 100, 101);
        Assert.Equal(1, perFrame[0]); // 0.75 of a step carried plus 0.83 of this frame
    }
}
