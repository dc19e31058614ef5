namespace Engine.Services;

/// <summary>The engine's random source; seedable so that tests are repeatable, and its state can be
/// read and put back (a replay starts its try from the state the try started from).</summary>
public sealed class RandomSource
{
    private SubtractiveGenerator rng;

    /// <param name="seed">Null: a seed drawn from the system's own source.</param>
    public RandomSource(int? seed = null)
    {
        InitialSeed = seed ?? System.Random.Shared.Next();
        rng = new SubtractiveGenerator(InitialSeed);
    }

    /// <summary>The seed the source was made with, or last reseeded with.</summary>
    public int InitialSeed { get; private set; }

    public void Seed(int seed)
    {
        InitialSeed = seed;
        rng = new SubtractiveGenerator(seed);
    }

    /// <summary>The generator's state now (<see cref="SubtractiveGenerator.StateLength"/> values).</summary>
    public void CopyState(Span<int> state) => rng.CopyState(state);

    /// <summary>Puts back a state <see cref="CopyState"/> gave; false for one no generator can be in.</summary>
    public bool TrySetState(ReadOnlySpan<int> state) => rng.TrySetState(state);

    /// <summary>A float in the closed range [min, max].</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble is [0, 1); scale by 1 + ulp so max itself can come out.
        var t = rng.NextDouble() * (1.0 + 1e-7);
        if (t > 1) t = 1;
        return (float)(min + (max - min) * t);
    }

    /// <summary>An integer in the half-open range [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public float Value() => Range(0f, 1f);

    public Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        rng.NextBytes(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // RFC 4122 variant
        return new Guid(bytes);
    }
}

/// <summary>The random source of the running engine context (game code calls this, not System.Random).</summary>
public static class GameRandom
{
    private static RandomSource Source => EngineContext.Current.Random;
    public static float Range(float min, float max) => Source.Range(min, max);
    public static int Range(int min, int max) => Source.Range(min, max);
    public static float value => Source.Value();
    public static Guid NewGuid() => Source.NewGuid();
}
