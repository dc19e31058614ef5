using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// Plays sounds on the machine's sound device through raylib. A clip is loaded into the device
/// the first time it plays and kept until the context is disposed. The output is registered as a
/// frame service only so that disposing the context closes the device.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IFrameService, IDisposable
{
    /// <summary>How many copies of one clip can sound at once.</summary>
    public const int DefaultVoicesPerClip = 6;

    private readonly Dictionary<SoundClip, ClipVoices?> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly AppLog log;
    private readonly bool ownsDevice;
    private readonly int voicesPerClip;
    private bool disposed;

    private RaylibAudioOutput(AppLog log, bool ownsDevice, int voicesPerClip)
    {
        this.log = log;
        this.ownsDevice = ownsDevice;
        this.voicesPerClip = voicesPerClip;
    }

    public bool Enabled { get; set; } = true;
    public int Order => int.MaxValue;

    /// <summary>
    /// Opens the sound device (or uses the one already open) and routes the context's sounds to
    /// it. A machine without a device is no error: the context keeps its silent output, a line
    /// goes to the log, and false comes back.
    /// </summary>
    public static bool TryAttach(EngineContext context, int voicesPerClip = DefaultVoicesPerClip)
    {
        ArgumentNullException.ThrowIfNull(context);
        bool ownsDevice = false;
        if (!Raylib.IsAudioDeviceReady())
        {
            NativeMessages.Install(context.Log);
            Raylib.InitAudioDevice();
            ownsDevice = Raylib.IsAudioDeviceReady();
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            context.Log.Info("No sound device: the game runs without sound.");
            return false;
        }
        var output = new RaylibAudioOutput(context.Log, ownsDevice, voicesPerClip);
        context.Audio = output;
        context.AddFrameService(output);
        return true;
    }

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        volume = AudioArguments.Check(clip, volume, pitch);
        if (!Enabled || disposed) return;
        if (!loaded.TryGetValue(clip, out var voices))
        {
            voices = ClipVoices.Load(clip, voicesPerClip);
            if (voices is null) log.Warning($"Sound '{clip.Name}' could not be loaded into the sound device; it will not play.");
            loaded[clip] = voices;
        }
        voices?.Play(volume, pitch);
    }

    public void Tick() { }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var voices in loaded.Values) voices?.Dispose();
        loaded.Clear();
        if (ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
