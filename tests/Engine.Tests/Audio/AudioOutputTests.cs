/*
 * Checks the static Audio calls through the output held by the running context. HeadlessHost.Start
 * gives its context a NullAudioOutput, which keeps counts, the last clip, volume and pitch, and
 * the tests play clips and then read those records. Audio.Play names no context, so what a play
 * reaches depends on which host is running at that moment. The last test tries to attach the
 * desktop output instead and accepts both outcomes, so it passes with or without a sound device.
 */
using Engine.Desktop;

// Not Engine.Tests.Audio: that namespace would hide the static Audio class.
namespace Engine.Tests.Sound;

using Audio = Engine.Audio.Audio;
using Engine.Desktop.Audio;

public class AudioOutputTests
{
    /// <summary>
    /// The build name is the key that CountOf looks plays up by, and the refusal message quotes it
    /// too.
    /// </summary>
    private static readonly SoundClip Beep = new SoundSynth().Tone(Waveform.Sine, 880f, 880f, Envelope.Percussive(0.05f)).Build("beep");
    private static readonly SoundClip Boop = new SoundSynth().Tone(Waveform.Sine, 220f, 220f, Envelope.Percussive(0.05f)).Build("boop");

    [Fact]
    public void A_headless_context_counts_what_it_plays_by_name_with_the_volume_clamped()
    {
        using var host = HeadlessHost.Start();
        var output = Assert.IsType<NullAudioOutput>(host.Context.Audio);

        Audio.Play(Beep);
        Audio.Play(Beep, volume: 3f, pitch: 1.5f);
        Audio.Play(Boop, volume: 0.25f);

        Assert.Equal(3, output.PlayCount);
        Assert.Equal(2, output.CountOf("beep"));
        Assert.Equal(1, output.CountOf("boop"));
        Assert.Equal(0, output.CountOf("shot"));
        Assert.Same(Boop, output.LastClip);
        Assert.Equal(0.25f, output.LastVolume);
        output.Reset();
        // Reset starts the count again, so the tuple expects 1 rather than 4. The requested volume
        // of 3 is recorded as 1, while the pitch of 1.5 stays as given.
        Audio.Play(Beep, volume: 3f, pitch: 1.5f);
        Assert.Equal((1f, 1.5f, 1), (output.LastVolume, output.LastPitch, output.PlayCount));
    }

    [Fact]
    public void The_master_switch_silences_every_play_and_carries_over_to_a_new_output()
    {
        using var host = HeadlessHost.Start();
        var first = (NullAudioOutput)host.Context.Audio;

        Audio.enabled = false;
        Audio.Play(Beep);
        // A silenced play is counted only in SilencedCount; neither the total nor the count by
        // name moves.
        Assert.Equal((0, 1, 0), (first.PlayCount, first.SilencedCount, first.CountOf("beep")));

        var second = new NullAudioOutput();
        host.Context.Audio = second;
        // Nothing was set on the new output itself: handing it to the context while the switch is
        // off is what turns it off.
        Assert.False(second.Enabled);
        Audio.Play(Beep);
        Assert.Equal(0, second.PlayCount);

        Audio.enabled = true;
        Audio.Play(Beep);
        Assert.Equal(1, second.PlayCount);
    }

    [Fact]
    public void Each_context_has_its_own_output_and_without_one_nothing_plays()
    {
        NullAudioOutput firstOutput;
        using (var first = HeadlessHost.Start())
        {
            // Held outside the block so its count can still be read once its context has ended.
            firstOutput = (NullAudioOutput)first.Context.Audio;
            Audio.Play(Beep);
        }
        // No context runs now: a sound is dropped, not an error.
        Audio.Play(Beep);
        using var second = HeadlessHost.Start();
        Assert.Equal(0, ((NullAudioOutput)second.Context.Audio).PlayCount);
        Assert.Equal(1, firstOutput.PlayCount);
    }

    [Fact]
    public void A_pitch_that_cannot_play_is_refused_with_the_clip_named()
    {
        using var host = HeadlessHost.Start();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Audio.Play(Beep, 1f, 0f));
        Assert.Contains("'beep'", e.Message);
        // NaN needs its own case because every ordered comparison with it is false, so a plain
        // "not above zero" test would let it pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => Audio.Play(Beep, 1f, float.NaN));
        Assert.Throws<ArgumentNullException>(() => Audio.Play(null!));
    }

    [Fact]
    public void The_desktop_output_plays_on_a_sound_device_and_without_one_the_context_stays_silent()
    {
        using var host = HeadlessHost.Start();
        var logged = new List<string>();
        host.Context.Log.MessageReceived += (message, _, _) => logged.Add(message);

        // The log handler is added before this call, so it also catches what attaching itself
        // reports.
        bool attached = RaylibAudioOutput.TryAttach(host.Context);

        if (attached)
        {
            var output = Assert.IsType<RaylibAudioOutput>(host.Context.Audio);
            // More overlapping plays than voices: the oldest voice is taken over, nothing fails.
            for (int i = 0; i < RaylibAudioOutput.DefaultVoicesPerClip + 2; i++) Audio.Play(Beep, 0.01f);
            Assert.Empty(logged);
        }
        else
        {
            Assert.IsType<NullAudioOutput>(host.Context.Audio);
            Assert.Contains("No sound device: the game runs without sound.", logged);
        }
    }
}
