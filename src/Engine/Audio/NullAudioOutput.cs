namespace Engine.Audio;

/// <summary>
/// The output without a sound device (headless runs, tests, machines without audio): it plays
/// nothing and counts what it was asked to play, so a test can tell that a shot made a sound.
/// Counting allocates nothing for the first few dozen clip names.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    // Room for a game's set of clips: counting a new name then grows nothing during play.
    private const int ExpectedClipNames = 32;

    private readonly Dictionary<string, int> playsByName = new(ExpectedClipNames);

    public bool Enabled { get; set; } = true;

    /// <summary>Sounds played while the switch was on.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Sounds asked for while the switch was off (and so not played).</summary>
    public int SilencedCount { get; private set; }
    public SoundClip? LastClip { get; private set; }
    public float LastVolume { get; private set; }
    public float LastPitch { get; private set; }

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        volume = AudioArguments.Check(clip, volume, pitch);
        if (!Enabled)
        {
            SilencedCount++;
            return;
        }
        PlayCount++;
        LastClip = clip;
        LastVolume = volume;
        LastPitch = pitch;
        playsByName[clip.Name] = CountOf(clip.Name) + 1;
    }

    /// <summary>How many times a clip of this name was played.</summary>
    public int CountOf(string clipName) => playsByName.TryGetValue(clipName, out var n) ? n : 0;

    public void Reset()
    {
        playsByName.Clear();
        PlayCount = 0;
        SilencedCount = 0;
        LastClip = null;
        LastVolume = 0f;
        LastPitch = 0f;
    }
}
