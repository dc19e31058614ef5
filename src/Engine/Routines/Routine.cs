using System.Collections;

namespace Engine.Routines;

/// <summary>A running timed routine: a C# iterator whose yields are waits.</summary>
public sealed class Routine
{
    /// <summary>The iterator that runs now: the body, or the innermost iterator it yielded.</summary>
    internal IEnumerator top;
    /// <summary>The iterators waiting for a nested one to end, made at the first nesting (most routines never nest).</summary>
    internal Stack<IEnumerator>? parents;
    internal object? wait;
    internal double waitUntil;
    internal int yieldFrame;
    internal bool waitingEndOfFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        top = body;
    }

    /// <summary>A spare record for routines no caller holds, made ahead of play.</summary>
    internal Routine()
    {
        Owner = null!;
        Body = top = Empty.Instance;
        recycled = true;
        IsFinished = true;
    }

    /// <summary>True for a record the scheduler hands to no caller, so it may reuse it once the routine has left its list.</summary>
    internal bool recycled;

    /// <summary>Makes a spare record (of a routine no caller holds) run <paramref name="body"/> from its start.</summary>
    internal void Reuse(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        top = body;
        parents?.Clear();
        wait = null;
        waitUntil = 0;
        yieldFrame = 0;
        waitingEndOfFrame = false;
        IsFinished = false;
    }

    /// <summary>Drops the references of a finished spare record, so it keeps no owner or iterator alive.</summary>
    internal void Release()
    {
        Body = top = Empty.Instance;
        parents?.Clear();
        wait = null;
    }

    private sealed class Empty : IEnumerator
    {
        public static readonly Empty Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }

    internal void Nest(IEnumerator nested)
    {
        (parents ??= new Stack<IEnumerator>()).Push(top);
        top = nested;
    }

    /// <summary>Goes back to the iterator that yielded the one that ended; false when the body itself has ended.</summary>
    internal bool Unnest()
    {
        if (parents is not { Count: > 0 }) return false;
        top = parents.Pop();
        return true;
    }

    public Behaviour Owner { get; private set; }
    /// <summary>The iterator the routine was started with.</summary>
    public IEnumerator Body { get; private set; }
    public bool IsFinished { get; internal set; }
}

/// <summary>
/// Waits the given number of game seconds (stretched by the time scale). A wait holds only its
/// length, so one object can be yielded by any number of routines (see <see cref="Waits"/>).
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the end of the current frame (after rendering).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something a routine can wait for, such as a web request.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
