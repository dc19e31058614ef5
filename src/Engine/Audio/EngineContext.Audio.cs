namespace Engine.Core;

public sealed partial class EngineContext
{
    private IAudioOutput audio = new NullAudioOutput();

    /// <summary>
    /// Where this context's sounds go: a counting <see cref="NullAudioOutput"/> until a host with
    /// a sound device puts its own here. The master switch carries over to the new output.
    /// </summary>
    public IAudioOutput Audio
    {
        get => audio;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Enabled = audio.Enabled;
            audio = value;
        }
    }
}
