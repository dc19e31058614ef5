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

    [Fact]
    public void Shared_waits_are_one_object_per_length()
    {
        Assert.Same(Waits.Seconds(0.75f), Waits.Seconds(0.75f));
        Assert.NotSame(Waits.Seconds(0.75f), Waits.Seconds(0.5f));
        Assert.Equal(0.5f, Waits.Seconds(0.5f).Seconds);
    }
}
