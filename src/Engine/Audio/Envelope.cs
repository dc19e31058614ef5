namespace Engine.Audio;

/// <summary>
/// The loudness of a layer over its life: a linear rise over <see cref="Attack"/> seconds, full
/// level for <see cref="Hold"/> seconds, then a fall to silence over <see cref="Decay"/> seconds.
/// The fall is (1 - t)^<see cref="Curve"/>: 1 is linear, higher values die away faster, like a
/// struck object. It always ends at exactly zero, so no layer ends in a click.
/// </summary>
public readonly record struct Envelope(float Attack, float Hold, float Decay, float Curve = 2f)
{
    /// <summary>A hit: a short rise that avoids a click, then an immediate fall.</summary>
    public static Envelope Percussive(float decay, float curve = 3f) => new(0.002f, 0f, decay, curve);

    public float Duration => Attack + Hold + Decay;

    /// <summary>The level at <paramref name="t"/> seconds from the start of the layer.</summary>
    public float LevelAt(float t)
    {
        if (t < 0f) return 0f;
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Hold) return 1f;
        t -= Hold;
        if (t >= Decay) return 0f;
        return MathF.Pow(1f - t / Decay, Curve);
    }

    internal void Validate(string owner)
    {
        Check(Attack, nameof(Attack), owner);
        Check(Hold, nameof(Hold), owner);
        Check(Decay, nameof(Decay), owner);
        if (!(Curve > 0f) || !float.IsFinite(Curve)) throw new ArgumentOutOfRangeException(nameof(Curve), Curve, $"{owner}: the envelope curve must be positive.");
        if (!(Duration > 0f)) throw new ArgumentException($"{owner}: the envelope lasts no time.");
    }

    private static void Check(float value, string name, string owner)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"{owner}: the envelope's {name} must be a non-negative number of seconds.");
    }
}
