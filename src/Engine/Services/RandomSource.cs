namespace Engine.Services;

/// <summary>The engine's random source; seedable so that tests are repeatable.</summary>
public sealed class RandomSource
{
    private System.Random rng;

    public RandomSource(int? seed = null) => rng = seed.HasValue ? new System.Random(seed.Value) : new System.Random();

    public void Seed(int seed) => rng = new System.Random(seed);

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
