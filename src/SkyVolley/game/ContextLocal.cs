namespace SkyVolley.Game;

/// <summary>
/// A static slot that belongs to the running engine context: read from another context (a test
/// that started a fresh host, or another host on another thread) it holds that context's own
/// value. The game's static entry points (<c>instance</c> fields, the game time scale) sit in
/// these, so a new context never sees an old one's objects.
/// </summary>
public sealed class ContextLocal<T>
{
    private readonly int slot = EngineContext.NewLocalSlot();
    private readonly T initial;
    // Read and written while no context runs.
    private T outside;

    public ContextLocal(T initial = default!)
    {
        this.initial = initial;
        outside = initial;
    }

    public T Value
    {
        get => EngineContext.CurrentOrNull is { } context ? context.Local(slot, initial).Value! : outside;
        set
        {
            if (EngineContext.CurrentOrNull is { } context) context.Local(slot, initial).Value = value;
            else outside = value;
        }
    }
}
