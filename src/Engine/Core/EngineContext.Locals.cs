using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Slots for static state that belongs to one running application (a game's <c>instance</c> fields):
/// each context keeps its own box per slot, so that several contexts, each on a thread of its own,
/// never see one another's values.
/// </summary>
public sealed partial class EngineContext
{
    private static int localSlots;
    private object?[] locals = [];

    /// <summary>A slot number, once per static slot; every context makes its own box for it.</summary>
    public static int NewLocalSlot() => Interlocked.Increment(ref localSlots) - 1;

    /// <summary>This context's box for <paramref name="slot"/>, holding <paramref name="initial"/> when first asked for.</summary>
    public StrongBox<T> Local<T>(int slot, T initial)
    {
        var items = locals;
        if ((uint)slot < (uint)items.Length && items[slot] is StrongBox<T> box) return box;
        return NewLocal(slot, initial);
    }

    private StrongBox<T> NewLocal<T>(int slot, T initial)
    {
        if (slot < 0) throw new ArgumentOutOfRangeException(nameof(slot), slot, "Slots come from NewLocalSlot.");
        if (slot >= locals.Length) Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
        if (locals[slot] is not null)
            throw new InvalidOperationException($"Slot {slot} holds a {locals[slot]!.GetType().Name}, not a box of {typeof(T).Name}.");
        var box = new StrongBox<T>(initial);
        locals[slot] = box;
        return box;
    }
}
