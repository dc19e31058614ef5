/*
 * Tests the life of a headless host: starting, ticking, quitting and disposing. A started host
 * makes its context the current one, which the static Clock and GameObject calls work through, so
 * each test disposes its host before the next one starts. Frames advance only when a test asks for
 * them, which makes exact frame counts possible.
 */
namespace Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void Disposing_a_host_leaves_no_running_context_and_the_next_host_starts_clean()
    {
        string dataDir;
        // The block ends the first host before the checks below; its leftover object, changed time
        // scale and ten frames are what the second host must not see.
        using (var first = HeadlessHost.Start(seed: 5))
        {
            new GameObject("Leftover");
            Clock.timeScale = 0.5f;
            first.RunFrames(10);
            dataDir = first.Context.DataDirectory;
            Assert.True(Directory.Exists(dataDir));
        }
        Assert.Null(EngineContext.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => Clock.time);
        Assert.False(Directory.Exists(dataDir)); // the host made it up, so it removed it

        using var second = HeadlessHost.Start(seed: 5);
        Assert.Null(GameObject.Find("Leftover"));
        Assert.Equal(1f, Clock.timeScale);
        Assert.Equal(0, Clock.frameCount);
        Assert.Empty(second.Context.Roots);
    }

    [Fact]
    public void A_context_disposed_on_another_thread_does_not_shadow_the_next_one()
    {
        var first = HeadlessHost.Start();
        // The thread is joined before the next start, so the two hosts never overlap; only the
        // disposing thread differs.
        var disposer = new Thread(first.Dispose);
        disposer.Start();
        disposer.Join();
        using var second = HeadlessHost.Start();
        Assert.Same(second.Context, EngineContext.Current);
    }

    [Fact]
    public void The_host_ticks_at_its_frame_rate_and_runs_until_a_condition_or_a_time()
    {
        using var host = HeadlessHost.Start(framesPerSecond: 30);
        host.RunSeconds(2);
        Assert.Equal(60, Clock.frameCount);
        Assert.Equal(2f, Clock.unscaledTime, 1e-4f);

        // From frame 60 to 75 is 15 frames, half a second at 30 a second, so the condition is met
        // within the limit.
        Assert.True(host.RunUntil(() => Clock.frameCount >= 75, maxSeconds: 1));
        Assert.Equal(75, Clock.frameCount);
        Assert.False(host.RunUntil(() => false, maxSeconds: 0.5f));
        Assert.Throws<TimeoutException>(() => host.RunUntilOrFail(() => false, 0.1f, "never"));
    }

    [Fact]
    public void A_quit_stops_the_host()
    {
        using var host = HeadlessHost.Start();
        // Quitting before any frame has run keeps frameCount at 0 through RunFrames, and RunUntil
        // returns false instead of waiting.
        Application.Quit();
        Assert.True(host.IsQuit);
        host.RunFrames(10);
        Assert.Equal(0, Clock.frameCount);
        Assert.False(host.RunUntil(() => false));
    }

    private sealed class QuitCounter : Behaviour
    {
        public int quits;
        public int quitThread;
        protected internal override void OnApplicationQuit()
        {
            quits++;
            quitThread = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void A_quit_asked_from_another_thread_runs_the_quit_calls_once_on_the_main_thread_at_the_next_frame()
    {
        using var host = HeadlessHost.Start();
        var counter = new GameObject("Counter").AddComponent<QuitCounter>();
        host.Tick();
        var other = new Thread(() => host.Context.RequestQuitFromAnyThread());
        other.Start();
        other.Join();
        // The other thread has finished, yet nothing was called: the request waits for a frame on
        // the host's thread. Three frames then show that the call is not repeated.
        Assert.Equal(0, counter.quits);
        host.RunFrames(3);
        Assert.True(host.IsQuit);
        Assert.Equal(1, counter.quits);
        Assert.Equal(Environment.CurrentManagedThreadId, counter.quitThread);
    }

    [Fact]
    public void A_failing_scene_builder_fails_the_start_and_leaves_nothing_running()
    {
        // Assert.Throws takes only the exact type, so the NotSupportedException from Awake must
        // surface as an InvalidOperationException.
        Assert.Throws<InvalidOperationException>(() => HeadlessHost.Start(scene: () => new GameObject("Broken").AddComponent<BrokenAwake>()));
        Assert.Null(EngineContext.CurrentOrNull);
    }

    private sealed class BrokenAwake : Behaviour
    {
        protected internal override void Awake() => throw new NotSupportedException("cannot wake");
    }
}
