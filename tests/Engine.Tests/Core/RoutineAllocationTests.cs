using System.Collections;

namespace Engine.Tests.Core;

/// <summary>Routines run during play: resuming one, through every kind of wait, makes no garbage.</summary>
public class RoutineAllocationTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Start();
    private readonly Owner owner;
    private bool flag;
    private readonly Func<bool> isFlagSet;

    public RoutineAllocationTests()
    {
        owner = new GameObject("Owner").AddComponent<Owner>();
        isFlagSet = () => flag;
        host.Tick();
    }

    public void Dispose() => host.Dispose();

    /// <summary>A behaviour that does nothing itself, so the frames measure the routine alone.</summary>
    private sealed class Owner : Behaviour { }

    private IEnumerator Inner()
    {
        yield return Waits.Seconds(0.05f);
        yield return null;
    }

    private IEnumerator Outer(WaitUntil until)
    {
        yield return Inner(); // nested at the start, so the nesting itself is made before the measure
        yield return Waits.Seconds(0.1f);
        yield return WaitForEndOfFrame.Instance;
        yield return until;
        yield return Waits.Seconds(0.05f);
    }

    [Fact]
    public void A_routine_run_from_its_first_wait_to_its_end_allocates_nothing()
    {
        // Once through, so that the scheduler's list and the shared waits exist.
        flag = true;
        var warm = owner.StartCoroutine(Outer(new WaitUntil(isFlagSet)));
        host.RunUntilOrFail(() => warm.IsFinished, 2, "the warm-up routine finished");

        flag = false;
        var r = owner.StartCoroutine(Outer(new WaitUntil(isFlagSet)));
        long allocated = 0;
        for (int frame = 0; frame < 120 && !r.IsFinished; frame++)
        {
            if (frame == 30) flag = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Tick();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(r.IsFinished);
        Assert.Equal(0, allocated);
    }

    private int steps;

    private object? TwoWaits(int step) => step switch
    {
        0 => Waits.Seconds(0.05f),
        1 => null,
        _ => Count(),
    };

    private object Count()
    {
        steps++;
        return StepRoutine.End;
    }

    [Fact]
    public void A_routine_begun_again_and_run_without_a_handle_allocates_nothing()
    {
        var routine = new StepRoutine(TwoWaits);
        owner.RunCoroutine(routine.Begin()); // the scheduler's first records and lists
        host.RunSeconds(0.2f);

        long allocated = 0;
        for (int run = 0; run < 5; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            owner.RunCoroutine(routine.Begin());
            for (int frame = 0; frame < 12; frame++) host.Tick();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(6, steps);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_routine_begun_while_it_runs_is_a_second_run_and_both_end()
    {
        var routine = new StepRoutine(TwoWaits);
        var first = routine.Begin();
        owner.RunCoroutine(first);
        var second = routine.Begin();
        owner.RunCoroutine(second);

        Assert.NotSame(first, second);
        host.RunSeconds(0.2f);
        Assert.Equal(2, steps);
        Assert.False(first.IsRunning);
        Assert.Same(first, routine.Begin()); // ended, so it is the one begun again
    }

    private IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void A_stopped_routine_s_reused_record_runs_the_next_one_to_the_end()
    {
        int a = 0, b = 0, c = 0;
        var first = Forever(() => a++);
        owner.RunCoroutine(first);
        host.RunFrames(2);
        owner.StopCoroutine(first);
        int aAtStop = a;
        host.Tick(); // the stopped routine leaves the list and its record is free for the next

        var second = Forever(() => b++);
        owner.RunCoroutine(second);
        owner.StopCoroutine(first); // stopping the old one again touches nothing now running
        var started = owner.StartCoroutine(Forever(() => c++)); // started in the same frame, with a handle
        int bAtStart = b;
        host.RunFrames(3);

        Assert.Equal(aAtStop, a);
        Assert.Equal(1, bAtStart);
        Assert.True(b > 2);
        Assert.Equal(c, b);
        Assert.False(started.IsFinished);
    }

    [Fact]
    public void Shared_waits_are_one_object_per_length()
    {
        Assert.Same(Waits.Seconds(0.75f), Waits.Seconds(0.75f));
        Assert.NotSame(Waits.Seconds(0.75f), Waits.Seconds(0.5f));
        Assert.Equal(0.5f, Waits.Seconds(0.5f).Seconds);
    }
}
