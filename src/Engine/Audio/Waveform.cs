namespace Engine.Audio;

/// <summary>The shape of one period of a synthesizer layer.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    /// <summary>A new random level at every period: the frequency sets how bright the noise is.</summary>
    Noise,
}
