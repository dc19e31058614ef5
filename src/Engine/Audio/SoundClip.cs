namespace Engine.Audio;

/// <summary>
/// A short mono sound held in memory as floating-point samples in [-1, 1]. Clips are immutable,
/// so one clip can be played by any number of outputs and contexts at once.
/// </summary>
public sealed class SoundClip
{
    /// <summary>Enough for short effects, and half the memory of CD quality.</summary>
    public const int DefaultSampleRate = 22050;

    private readonly float[] samples;

    /// <summary>Copies <paramref name="samples"/>; every sample must be finite and within [-1, 1].</summary>
    public SoundClip(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sound clip '{name}': the sample rate must be positive.");
        if (samples.Length == 0) throw new ArgumentException($"Sound clip '{name}' has no samples.", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            if (!float.IsFinite(s) || s < -1f || s > 1f)
                throw new ArgumentException($"Sound clip '{name}': sample {i} is {s}, outside [-1, 1].", nameof(samples));
        }
        Name = name;
        SampleRate = sampleRate;
        this.samples = samples.ToArray();
    }

    /// <summary>A clip from 16-bit signed PCM samples.</summary>
    public static SoundClip FromPcm16(string name, ReadOnlySpan<short> pcm, int sampleRate = DefaultSampleRate)
    {
        var floats = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) floats[i] = Math.Max(pcm[i] / 32767f, -1f);
        return new SoundClip(name, floats, sampleRate);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => samples.Length;
    public float Duration => samples.Length / (float)SampleRate;
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float peak = 0f;
            foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
            return peak;
        }
    }

    /// <summary>The samples as 16-bit signed PCM, rounded to the nearest step.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(samples[i] * 32767f);
        return pcm;
    }

    public override string ToString() => $"{Name} ({Duration:0.###} s at {SampleRate} Hz)";
}
