namespace SkyVolley;

/// <summary>
/// A static slot that belongs to the running engine context: read from another context (a test
/// that started a fresh host) it is empty. The game's static entry points (<c>instance</c>
/// fields, the game time scale) sit in these, so a new context never sees an old one's objects.
/// </summary>
public sealed class ContextLocal<T>
{
    private readonly T initial;
    private EngineContext? owner;
    private T value;

    public ContextLocal(T initial = default!)
    {
        this.initial = initial;
        value = initial;
    }

    public T Value
    {
        get => ReferenceEquals(owner, EngineContext.CurrentOrNull) ? value : initial;
        set
        {
            owner = EngineContext.CurrentOrNull;
            this.value = value;
        }
    }
}
