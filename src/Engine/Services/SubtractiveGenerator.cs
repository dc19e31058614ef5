namespace Engine.Services;

/// <summary>
/// Knuth's subtractive generator, drawn exactly as the runtime's seeded <see cref="System.Random"/>
/// draws it (the same numbers for the same seed), with its state open: a replay stores the state a
/// try starts from and puts it back before the try is played again.
/// </summary>
public sealed class SubtractiveGenerator
{
    /// <summary>Values in a state: the 56-slot table and its two cursors.</summary>
    public const int StateLength = 58;
    private const int TableLength = 56;
    private const int Magic = 161803398;

    private readonly int[] table = new int[TableLength];
    private int next;
    private int nextPrime;

    public SubtractiveGenerator(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Magic - subtraction;
        table[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = table[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < TableLength; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                table[i] -= table[1 + n];
                if (table[i] < 0) table[i] += int.MaxValue;
            }
        }
        next = 0;
        nextPrime = 21;
    }

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => Sample() * (1.0 / int.MaxValue);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Next(int min, int max)
    {
        if (max <= min) return min;
        long range = (long)max - min;
        return range <= int.MaxValue
            ? (int)(NextDouble() * range) + min
            : (int)((long)(SampleForLargeRange() * range) + min);
    }

    public void NextBytes(Span<byte> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)Sample();
    }

    public void CopyState(Span<int> state)
    {
        table.AsSpan().CopyTo(state);
        state[TableLength] = next;
        state[TableLength + 1] = nextPrime;
    }

    /// <summary>Puts back a state <see cref="CopyState"/> gave; false (nothing changed) for one no generator can be in.</summary>
    public bool TrySetState(ReadOnlySpan<int> state)
    {
        if (state.Length != StateLength) return false;
        int n = state[TableLength], p = state[TableLength + 1];
        if ((uint)n >= TableLength || (uint)p >= TableLength) return false;
        state[..TableLength].CopyTo(table);
        next = n;
        nextPrime = p;
        return true;
    }

    private int Sample()
    {
        int i = next + 1;
        if (i >= TableLength) i = 1;
        int p = nextPrime + 1;
        if (p >= TableLength) p = 1;
        int value = table[i] - table[p];
        if (value == int.MaxValue) value--;
        if (value < 0) value += int.MaxValue;
        table[i] = value;
        next = i;
        nextPrime = p;
        return value;
    }

    private double SampleForLargeRange()
    {
        int result = Sample();
        if (Sample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }
}
