namespace Engine.Audio;

/// <summary>Sound of the running engine context.</summary>
public static class Audio
{
    /// <summary>The context's output (a <see cref="NullAudioOutput"/> unless a host set another).</summary>
    public static IAudioOutput output => EngineContext.Current.Audio;

    /// <summary>The master switch of the context's output.</summary>
    public static bool enabled
    {
        get => EngineContext.Current.Audio.Enabled;
        set => EngineContext.Current.Audio.Enabled = value;
    }

    /// <summary>Plays <paramref name="clip"/> on the context's output; without a running context
    /// nothing plays, as a sound is never worth a failure.</summary>
    public static void Play(SoundClip clip, float volume = 1f, float pitch = 1f) =>
        EngineContext.CurrentOrNull?.Audio.Play(clip, volume, pitch);
}
