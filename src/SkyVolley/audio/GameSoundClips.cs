namespace SkyVolley.Audio;

/// <summary>
/// The game's effects, synthesized once. Clips never change after they are built, so one set
/// serves every engine context of the process.
/// </summary>
public sealed class GameSoundClips
{
    public SoundClip Shot { get; }
    public SoundClip BodyHit { get; }
    public SoundClip Headshot { get; }
    public SoundClip Explosion { get; }
    public SoundClip RopeCut { get; }
    public SoundClip SlowMotionStart { get; }
    public SoundClip SlowMotionEnd { get; }
    public SoundClip StarPop { get; }
    public SoundClip ButtonPress { get; }

    public IReadOnlyList<SoundClip> All { get; }

    public GameSoundClips()
    {
        // A crack of bright noise over a falling square and a low punch.
        Shot = new SoundSynth(seed: 11)
            .Noise(6000f, 1500f, Envelope.Percussive(0.14f, 4f), gain: 0.9f, lowPassHz: 7000f)
            .Tone(Waveform.Square, 1000f, 140f, Envelope.Percussive(0.09f), gain: 0.35f)
            .Tone(Waveform.Sine, 160f, 60f, Envelope.Percussive(0.12f, 2f), gain: 0.6f)
            .Build("shot");

        // A dull thud: a low falling sine and a muffled slap.
        BodyHit = new SoundSynth(seed: 12)
            .Tone(Waveform.Sine, 170f, 55f, Envelope.Percussive(0.18f, 2.5f))
            .Noise(1800f, 400f, Envelope.Percussive(0.06f), gain: 0.5f, lowPassHz: 1500f)
            .Build("bodyHit");

        // The thud, then two bright bell tones: the reward of a head shot.
        Headshot = new SoundSynth(seed: 13)
            .Tone(Waveform.Sine, 170f, 55f, Envelope.Percussive(0.14f, 2.5f), gain: 0.8f)
            .Noise(1800f, 400f, Envelope.Percussive(0.05f), gain: 0.4f, lowPassHz: 1500f)
            .Tone(Waveform.Sine, 1320f, 1320f, new Envelope(0.002f, 0.02f, 0.3f, 2.5f), gain: 0.45f, delay: 0.03f)
            .Tone(Waveform.Sine, 1980f, 1980f, new Envelope(0.002f, 0.02f, 0.3f, 2.5f), gain: 0.3f, delay: 0.09f)
            .Build("headshot");

        // A sharp crack, a long darkening roar and a sub-bass drop.
        Explosion = new SoundSynth(seed: 14)
            .Noise(9000f, 3000f, Envelope.Percussive(0.08f), gain: 0.5f)
            .Noise(4000f, 250f, new Envelope(0.005f, 0.05f, 1.0f, 2.2f), lowPassHz: 1800f)
            .Tone(Waveform.Sine, 90f, 30f, new Envelope(0.005f, 0.05f, 0.8f, 2f), gain: 0.8f)
            .Build("explosion");

        // A snip and the twang of a released rope.
        RopeCut = new SoundSynth(seed: 15)
            .Noise(9000f, 5000f, Envelope.Percussive(0.03f, 2f), gain: 0.7f)
            .Tone(Waveform.Triangle, 420f, 110f, new Envelope(0.002f, 0f, 0.28f, 2.5f), gain: 0.6f, delay: 0.005f)
            .Build("ropeCut");

        // Time slows: a tone and a breath that sink together.
        SlowMotionStart = new SoundSynth(seed: 16)
            .Tone(Waveform.Sine, 620f, 90f, new Envelope(0.04f, 0.1f, 0.55f, 1.5f), gain: 0.7f)
            .Noise(3000f, 400f, new Envelope(0.08f, 0.1f, 0.5f, 1.5f), gain: 0.35f, lowPassHz: 2000f)
            .Build("slowMotionStart");

        // Time comes back: the same, rising.
        SlowMotionEnd = new SoundSynth(seed: 17)
            .Tone(Waveform.Sine, 90f, 620f, new Envelope(0.05f, 0.1f, 0.35f, 1.5f), gain: 0.7f)
            .Noise(400f, 3000f, new Envelope(0.1f, 0.05f, 0.3f, 1.5f), gain: 0.3f, lowPassHz: 2500f)
            .Build("slowMotionEnd");

        // A rising blip with a click in front and a sparkle after it.
        StarPop = new SoundSynth(seed: 18)
            .Noise(8000f, 8000f, Envelope.Percussive(0.015f), gain: 0.3f)
            .Tone(Waveform.Sine, 700f, 1400f, Envelope.Percussive(0.1f, 2f), gain: 0.7f)
            .Tone(Waveform.Triangle, 1760f, 1760f, new Envelope(0.002f, 0.03f, 0.22f, 3f), gain: 0.4f, delay: 0.05f)
            .Build("starPop");

        // A short, soft click.
        ButtonPress = new SoundSynth(seed: 19)
            .Tone(Waveform.Square, 1200f, 800f, Envelope.Percussive(0.035f), gain: 0.35f)
            .Tone(Waveform.Sine, 600f, 400f, Envelope.Percussive(0.05f, 2f), gain: 0.5f)
            .Build("buttonPress");

        All = [Shot, BodyHit, Headshot, Explosion, RopeCut, SlowMotionStart, SlowMotionEnd, StarPop, ButtonPress];
    }
}
