// Not Engine.Tests.Audio: that namespace would hide the static Audio class.
namespace Engine.Tests.Sound;

/// <summary>
/// Builds clips from layered tones and noise and judges them by their length, peak, samples and
/// zero crossings rather than by stored reference audio.
/// </summary>
public class SoundSynthTests
{
    // name, synth, expected length in seconds (the latest layer's end)
    private static readonly Dictionary<string, (SoundSynth Synth, float Seconds)> Recipes = new()
    {
        ["sine"] = (new SoundSynth().Tone(Waveform.Sine, 440f, 440f, new Envelope(0.01f, 0.1f, 0.2f)), 0.31f),
        ["delayed layers"] = (new SoundSynth()
            .Tone(Waveform.Square, 900f, 100f, Envelope.Percussive(0.1f))
            .Tone(Waveform.Triangle, 300f, 600f, Envelope.Percussive(0.2f), delay: 0.25f), 0.452f),
        ["filtered noise"] = (new SoundSynth(seed: 7).Noise(4000f, 200f, new Envelope(0.005f, 0.05f, 0.6f), lowPassHz: 900f), 0.655f),
        ["saw at 44.1 kHz"] = (new SoundSynth(44100).Tone(Waveform.Saw, 220f, 110f, Envelope.Percussive(0.05f)), 0.052f),
        // Five full-scale layers together are far past full scale before the limiter.
        ["loud stack"] = (Stack(5), 0.302f),
    };

    /// <summary>
    /// Layers square waves that start 50 Hz apart from 200 Hz upward and all slide to 200 Hz. Five
    /// of them can add up to about 5, which gives the limiter real work.
    /// </summary>
    private static SoundSynth Stack(int layers)
    {
        var synth = new SoundSynth();
        for (int i = 0; i < layers; i++) synth.Tone(Waveform.Square, 200f + 50f * i, 200f, Envelope.Percussive(0.3f, 1f));
        return synth;
    }

    /// <summary>
    /// The theory data carries only the keys and the test looks the synth up itself, so a recipe
    /// added to the table becomes a case without further changes.
    /// </summary>
    public static TheoryData<string> RecipeNames() => new(Recipes.Keys);

    [Theory]
    [MemberData(nameof(RecipeNames))]
    public void A_clip_lasts_as_long_as_its_latest_layer_is_audible_never_clips_and_ends_silent(string name)
    {
        var (synth, seconds) = Recipes[name];
        var clip = synth.Build(name);

        Assert.Equal(name, clip.Name);
        // The length is the latest layer's delay plus its envelope. The delayed recipe gives 0.25
        // + 0.2 + 0.002 = 0.452 s, as Percussive adds 2 ms to its decay. The bounds leave a sample
        // or two for rounding.
        Assert.InRange(clip.SampleCount, (int)(seconds * synth.SampleRate) - 1, (int)(seconds * synth.SampleRate) + 2);
        // The lower bound catches a clip that came out nearly silent; the upper one allows for
        // float rounding at the limit.
        Assert.InRange(clip.Peak, 0.2f, SoundSynth.DefaultPeak + 1e-6f);
        var samples = clip.Samples;
        foreach (var s in samples) Assert.InRange(s, -1f, 1f);
        Assert.Equal(0f, samples[^1], 0.01f);
        // Both ends must lie near zero, because a jump there is heard as a click.
        Assert.Equal(0f, samples[0], 0.01f);
    }

    [Fact]
    public void A_mix_louder_than_the_peak_is_limited_to_it_and_a_quiet_one_keeps_its_level()
    {
        Assert.Equal(SoundSynth.DefaultPeak, Stack(5).Build("loud").Peak, 1e-5f);
        Assert.Equal(0.5f, Stack(5).Build("loud", peak: 0.5f).Peak, 1e-5f);

        // With no attack and a held level, the peak of a square wave equals its gain. 0.3 is below
        // the limit, so it must not be raised either.
        var quiet = new SoundSynth().Tone(Waveform.Square, 200f, 200f, new Envelope(0f, 0.1f, 0.1f), gain: 0.3f).Build("quiet");
        Assert.Equal(0.3f, quiet.Peak, 1e-5f);
    }

    [Fact]
    public void The_same_layers_and_seed_give_the_same_samples_and_another_seed_other_noise()
    {
        static SoundSynth Boom(uint seed) => new SoundSynth(seed: seed)
            .Noise(3000f, 300f, Envelope.Percussive(0.3f), lowPassHz: 2000f)
            .Tone(Waveform.Sine, 80f, 40f, Envelope.Percussive(0.3f));

        var first = Boom(3).Build("boom");
        var synth = Boom(3);
        var again = synth.Build("boom");
        // A second build of the same synth has to start its noise from the seed again; a generator
        // that carried on from the first build would give other samples.
        var rebuilt = synth.Build("boom");
        var other = Boom(4).Build("boom");

        Assert.True(first.Samples.SequenceEqual(again.Samples));
        Assert.True(first.Samples.SequenceEqual(rebuilt.Samples));
        Assert.False(first.Samples.SequenceEqual(other.Samples));
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f, 440f, 440f, 440f)]
    [InlineData(Waveform.Square, 100f, 400f, 100f, 400f)]
    [InlineData(Waveform.Triangle, 800f, 200f, 800f, 200f)]
    public void The_pitch_slides_from_the_start_to_the_end_frequency(Waveform waveform, float startHz, float endHz, float expectedFirst, float expectedLast)
    {
        // The level is held for one second and decays in 1 ms, so the envelope hardly affects the
        // crossings counted at the two ends.
        var clip = new SoundSynth().Tone(waveform, startHz, endHz, new Envelope(0f, 1f, 0.001f, 1f)).Build("slide");
        var samples = clip.Samples;
        int window = clip.SampleRate / 20; // 50 ms at each end

        // At 100 Hz the window holds about five periods, and one crossing more or less shifts the
        // result by 20 Hz, beyond the 15 Hz allowed. Changing the window or the slide can
        // therefore tip this check.
        Assert.Equal(expectedFirst, CrossingRate(samples[..window], clip.SampleRate), expectedFirst * 0.15f);
        // The last 30 samples are skipped to keep the window away from the decay.
        Assert.Equal(expectedLast, CrossingRate(samples[^(window + 30)..^30], clip.SampleRate), expectedLast * 0.15f);
    }

    /// <summary>Frequency from rising zero crossings.</summary>
    private static float CrossingRate(ReadOnlySpan<float> samples, int sampleRate)
    {
        // Each period crosses zero upward once, so 22 crossings in 1102 samples at 22050 samples a
        // second give about 440 Hz.
        int rising = 0;
        for (int i = 1; i < samples.Length; i++) if (samples[i - 1] < 0f && samples[i] >= 0f) rising++;
        return rising * sampleRate / (float)samples.Length;
    }

    [Fact]
    public void Layers_and_builds_that_cannot_sound_are_refused_with_the_value_named()
    {
        var synth = new SoundSynth();
        Assert.Contains("start frequency", Assert.Throws<ArgumentOutOfRangeException>(() => synth.Tone(Waveform.Sine, 0f, 100f, Envelope.Percussive(0.1f))).Message);
        Assert.Contains("end frequency", Assert.Throws<ArgumentOutOfRangeException>(() => synth.Tone(Waveform.Sine, 100f, float.NaN, Envelope.Percussive(0.1f))).Message);
        Assert.Contains("Decay", Assert.Throws<ArgumentOutOfRangeException>(() => synth.Tone(Waveform.Sine, 100f, 100f, new Envelope(0f, 0f, -1f))).Message);
        // Zero is accepted for one part of the envelope, but not for all of them together.
        Assert.Contains("lasts no time", Assert.Throws<ArgumentException>(() => synth.Tone(Waveform.Sine, 100f, 100f, new Envelope(0f, 0f, 0f))).Message);
        Assert.Contains("gain", Assert.Throws<ArgumentOutOfRangeException>(() => synth.Noise(100f, 100f, Envelope.Percussive(0.1f), gain: -1f)).Message);
        Assert.Contains("'empty' has no layers", Assert.Throws<InvalidOperationException>(() => synth.Build("empty")).Message);
        // A refused layer must leave nothing behind, which is also why the build above found none.
        Assert.Empty(synth.Layers);
    }
}
