namespace Engine.Audio;

/// <summary>Where played sounds go: the sound device on the desktop, a counter headless.</summary>
public interface IAudioOutput
{
    /// <summary>The master switch: while off, <see cref="Play"/> does nothing.</summary>
    bool Enabled { get; set; }

    /// <summary>
    /// Starts <paramref name="clip"/> at once, over whatever is playing. <paramref name="volume"/>
    /// is clamped to [0, 1]; <paramref name="pitch"/> 1 plays at the clip's own speed, 2 an octave up.
    /// </summary>
    void Play(SoundClip clip, float volume = 1f, float pitch = 1f);
}
