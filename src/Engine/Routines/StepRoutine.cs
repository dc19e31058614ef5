using System.Collections;

namespace Engine.Routines;

/// <summary>
/// A routine written as a step method, whose iterator object is kept and begun again. A C# iterator
/// method makes a new object at every call; a behaviour that runs the same routine at every stage or
/// every hit keeps one of these instead. The step method gets the step's number (0 first) and returns
/// what the routine yields after it (a wait, null for the next frame), or <see cref="End"/> to end.
/// </summary>
public sealed class StepRoutine : IEnumerator
{
    /// <summary>What a step returns to end the routine.</summary>
    public static readonly object End = new();

    private readonly Func<int, object?> step;
    private int next;
    private bool running;
    private object? current;

    public StepRoutine(Func<int, object?> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        this.step = step;
    }

    /// <summary>True from <see cref="Begin"/> until a step has returned <see cref="End"/>.</summary>
    public bool IsRunning => running;

    /// <summary>
    /// This routine from its first step. When it is still running (begun and not ended, or stopped
    /// from outside, which it cannot tell), a new one with the same step method is begun instead,
    /// so a run in progress is never restarted under its scheduler.
    /// </summary>
    public StepRoutine Begin()
    {
        var r = running ? new StepRoutine(step) : this;
        r.next = 0;
        r.current = null;
        r.running = true;
        return r;
    }

    public object? Current => current;

    public bool MoveNext()
    {
        if (!running) return false;
        var y = step(next++);
        if (ReferenceEquals(y, End))
        {
            running = false;
            current = null;
            return false;
        }
        current = y;
        return true;
    }

    public void Reset() => throw new NotSupportedException("Begin the routine again instead.");
}
