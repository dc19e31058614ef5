namespace Engine.Audio;

/// <summary>
/// One sound of a synthesized clip: a waveform whose frequency slides from
/// <see cref="StartHz"/> to <see cref="EndHz"/> (evenly in pitch) while its envelope plays,
/// starting <see cref="Delay"/> seconds into the clip. <see cref="LowPassHz"/> above zero softens
/// everything above that frequency (a rumble from noise).
/// </summary>
public readonly record struct SynthLayer(
    Waveform Waveform,
    float StartHz,
    float EndHz,
    Envelope Envelope,
    float Gain = 1f,
    float Delay = 0f,
    float LowPassHz = 0f)
{
    public float EndTime => Delay + Envelope.Duration;

    internal void Validate(int index)
    {
        var owner = $"Synth layer {index} ({Waveform})";
        if (!(StartHz > 0f) || !float.IsFinite(StartHz)) throw new ArgumentOutOfRangeException(nameof(StartHz), StartHz, $"{owner}: the start frequency must be positive.");
        if (!(EndHz > 0f) || !float.IsFinite(EndHz)) throw new ArgumentOutOfRangeException(nameof(EndHz), EndHz, $"{owner}: the end frequency must be positive.");
        if (!(Gain >= 0f) || !float.IsFinite(Gain)) throw new ArgumentOutOfRangeException(nameof(Gain), Gain, $"{owner}: the gain must be a non-negative number.");
        if (!(Delay >= 0f) || !float.IsFinite(Delay)) throw new ArgumentOutOfRangeException(nameof(Delay), Delay, $"{owner}: the delay must be a non-negative number of seconds.");
        if (!(LowPassHz >= 0f) || !float.IsFinite(LowPassHz)) throw new ArgumentOutOfRangeException(nameof(LowPassHz), LowPassHz, $"{owner}: the low-pass frequency must be zero (none) or positive.");
        Envelope.Validate(owner);
    }
}
