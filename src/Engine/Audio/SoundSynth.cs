namespace Engine.Audio;

/// <summary>
/// Builds short effects from layers of oscillators and noise with envelopes and pitch slides, so
/// a game needs no audio files. The same layers and seed always give the same samples.
/// <code>
/// var shot = new SoundSynth()
///     .Noise(5000f, 800f, Envelope.Percussive(0.12f), gain: 0.8f)
///     .Tone(Waveform.Square, 900f, 120f, Envelope.Percussive(0.09f), gain: 0.4f)
///     .Build("shot");
/// </code>
/// </summary>
public sealed class SoundSynth
{
    /// <summary>The loudest sample a built clip may have: headroom for overlapping voices.</summary>
    public const float DefaultPeak = 0.9f;

    private readonly List<SynthLayer> layers = new();

    public SoundSynth(int sampleRate = SoundClip.DefaultSampleRate, uint seed = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        SampleRate = sampleRate;
        // Zero would leave the noise generator stuck at zero.
        Seed = seed == 0 ? 1 : seed;
    }

    public int SampleRate { get; }
    public uint Seed { get; }
    public IReadOnlyList<SynthLayer> Layers => layers;

    public SoundSynth Add(SynthLayer layer)
    {
        layer.Validate(layers.Count);
        layers.Add(layer);
        return this;
    }

    public SoundSynth Tone(Waveform waveform, float startHz, float endHz, Envelope envelope, float gain = 1f, float delay = 0f) =>
        Add(new SynthLayer(waveform, startHz, endHz, envelope, gain, delay));

    /// <summary>Noise whose brightness slides from <paramref name="startHz"/> to <paramref name="endHz"/>.</summary>
    public SoundSynth Noise(float startHz, float endHz, Envelope envelope, float gain = 1f, float delay = 0f, float lowPassHz = 0f) =>
        Add(new SynthLayer(Waveform.Noise, startHz, endHz, envelope, gain, delay, lowPassHz));

    /// <summary>
    /// Mixes the layers into a clip as long as the latest layer's end. A mix louder than
    /// <paramref name="peak"/> is scaled down to it, so a clip never clips.
    /// </summary>
    public SoundClip Build(string name, float peak = DefaultPeak)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (layers.Count == 0) throw new InvalidOperationException($"Sound '{name}' has no layers.");
        if (!(peak > 0f && peak <= 1f)) throw new ArgumentOutOfRangeException(nameof(peak), peak, $"Sound '{name}': the peak must be in (0, 1].");

        float end = 0f;
        foreach (var layer in layers) end = Math.Max(end, layer.EndTime);
        var mix = new float[Math.Max(1, (int)MathF.Ceiling(end * SampleRate))];

        uint noiseState = Seed;
        foreach (var layer in layers) Render(layer, mix, ref noiseState);

        float loudest = 0f;
        foreach (var s in mix) loudest = Math.Max(loudest, Math.Abs(s));
        if (loudest > peak)
        {
            float scale = peak / loudest;
            for (int i = 0; i < mix.Length; i++) mix[i] *= scale;
        }
        // Rounding in the scale must not push a sample past full scale.
        for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
        return new SoundClip(name, mix, SampleRate);
    }

    private void Render(in SynthLayer layer, float[] mix, ref uint noiseState)
    {
        var envelope = layer.Envelope;
        int first = (int)MathF.Round(layer.Delay * SampleRate);
        int count = Math.Min(mix.Length - first, (int)MathF.Ceiling(envelope.Duration * SampleRate));
        if (count <= 0) return;

        // The frequency moves by a constant ratio per sample: an even slide in pitch.
        double frequency = layer.StartHz;
        double ratio = Math.Pow(layer.EndHz / (double)layer.StartHz, 1.0 / Math.Max(1, count - 1));
        double phase = 0.0;
        float noiseLevel = NextNoise(ref noiseState);
        float lowPass = layer.LowPassHz > 0f ? 1f - MathF.Exp(-2f * MathF.PI * layer.LowPassHz / SampleRate) : 1f;
        float filtered = 0f;
        float invRate = 1f / SampleRate;

        for (int i = 0; i < count; i++)
        {
            float value = layer.Waveform switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * (float)phase),
                Waveform.Square => phase < 0.5 ? 1f : -1f,
                Waveform.Triangle => 4f * MathF.Abs((float)phase - 0.5f) - 1f,
                Waveform.Saw => 2f * (float)phase - 1f,
                _ => noiseLevel,
            };
            filtered += lowPass * (value - filtered);
            mix[first + i] += filtered * layer.Gain * envelope.LevelAt(i * invRate);

            phase += frequency * invRate;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                if (layer.Waveform == Waveform.Noise) noiseLevel = NextNoise(ref noiseState);
            }
            frequency *= ratio;
        }
    }

    /// <summary>xorshift32: a level in [-1, 1] that depends only on its starting state and the draws before it.</summary>
    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
