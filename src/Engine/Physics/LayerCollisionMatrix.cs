/*
 * Keeps one 32-bit mask per layer, where a set bit b in ignored[a] means the pair passes through;
 * SetIgnored writes both directions, so IsIgnored needs one lookup and its argument order does not
 * matter.
 */
namespace Engine.Physics;

/// <summary>Which of the 32 layers touch which; every pair touches until the game says otherwise.</summary>
internal sealed class LayerCollisionMatrix
{
    private readonly uint[] ignored = new uint[32];

    public void SetIgnored(int a, int b, bool ignore)
    {
        Check(a, nameof(a));
        Check(b, nameof(b));
        if (ignore)
        {
            // SetIgnored(3, 5, true) sets bit 5 of ignored[3] and bit 3 of ignored[5].
            ignored[a] |= 1u << b;
            ignored[b] |= 1u << a;
        }
        else
        {
            ignored[a] &= ~(1u << b);
            ignored[b] &= ~(1u << a);
        }
    }

    public bool IsIgnored(int a, int b) => (ignored[a] & (1u << b)) != 0;

    public void Reset() => Array.Clear(ignored);

    private static void Check(int layer, string argument)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(argument, layer, "A layer is 0 to 31.");
    }
}
