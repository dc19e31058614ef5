/*
 * Pins down the sample data of a sound clip: floats from -1 to 1 held in the clip's own copy,
 * their conversion to and from 16-bit integers, and the WAV file written from them. The file test
 * writes a synthesised clip to a temporary folder, then compares header fields and samples at
 * fixed byte offsets.
 */
using System.Buffers.Binary;

// Not Engine.Tests.Audio: that namespace would hide the static Audio class.
namespace Engine.Tests.Sound;

public class SoundClipTests
{
    [Fact]
    public void Pcm16_round_trips_to_the_nearest_step_and_full_scale_stays_in_range()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, -0.25f, 1e-6f];
        var clip = new SoundClip("steps", samples, 8000);

        var pcm = clip.ToPcm16();
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5, stored as 16384, and -0.25
        // gives -8191.75, stored as -8192.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, -8192, 0 }, pcm);

        var back = SoundClip.FromPcm16("back", [short.MinValue, short.MaxValue, 16384], 8000);
        // The negative side has one step more: -32768 / 32767 would fall just below -1, yet the
        // result must be exactly -1.
        Assert.Equal(-1f, back.Samples[0]);
        Assert.Equal(1f, back.Samples[1]);
        Assert.Equal(0.5f, back.Samples[2], 1e-4f);
        Assert.Equal(3 / 8000f, back.Duration);
    }

    [Fact]
    public void A_clip_keeps_its_own_copy_and_refuses_samples_that_would_clip()
    {
        float[] samples = [0.1f, 0.2f];
        var clip = new SoundClip("copy", samples);
        samples[0] = 0.9f;
        Assert.Equal(0.1f, clip.Samples[0]);

        Assert.Contains("'loud': sample 1 is 1.5", Assert.Throws<ArgumentException>(() => new SoundClip("loud", [0f, 1.5f])).Message);
        Assert.Contains("sample 0 is NaN", Assert.Throws<ArgumentException>(() => new SoundClip("nan", [float.NaN])).Message);
        Assert.Throws<ArgumentException>(() => new SoundClip("empty", []));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundClip("rate", [0f], 0));
    }

    [Fact]
    public void A_wav_file_is_16_bit_mono_pcm_at_the_clip_rate_with_every_sample()
    {
        var clip = new SoundSynth(11025).Tone(Waveform.Sine, 500f, 500f, Envelope.Percussive(0.1f)).Build("wav");
        var path = Path.Combine(Directory.CreateTempSubdirectory("engine-wav-").FullName, "clip.wav");
        try
        {
            WavFile.Write(clip, path);
            var bytes = File.ReadAllBytes(path);
            var span = bytes.AsSpan();

            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // The RIFF size leaves out the eight bytes taken by the tag and the size itself.
            Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));
            Assert.Equal(11025, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
            Assert.Equal(clip.SampleCount * 2, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
            var pcm = clip.ToPcm16();
            Assert.Equal(pcm[^1], BinaryPrimitives.ReadInt16LittleEndian(span[^2..]));
            // Samples start at byte 44 and take two bytes each. The last sample is close to
            // silence, so one from a third of the way in is compared too.
            Assert.Equal(pcm[pcm.Length / 3], BinaryPrimitives.ReadInt16LittleEndian(span[(44 + 2 * (pcm.Length / 3))..]));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
