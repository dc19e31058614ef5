using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// One clip loaded into the sound device, with a few voices that share its samples, so the
/// same effect can overlap itself (a burst of shots). When every voice is busy the one started
/// longest ago is cut off and restarted.
/// </summary>
internal sealed class ClipVoices : IDisposable
{
    private readonly Sound source;
    private readonly Sound[] voices;
    private int next;

    private ClipVoices(Sound source, Sound[] voices)
    {
        this.source = source;
        this.voices = voices;
    }

    /// <summary>Loads the clip; null when the device refuses it.</summary>
    public static unsafe ClipVoices? Load(SoundClip clip, int voiceCount)
    {
        var pcm = clip.ToPcm16();
        Sound source;
        fixed (short* data = pcm)
        {
            // The device copies the samples, so they need to stay put only for this call.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            source = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(source)) return null;
        var voices = new Sound[Math.Max(1, voiceCount)];
        voices[0] = source;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(source);
        return new ClipVoices(source, voices);
    }

    public void Play(float volume, float pitch)
    {
        int chosen = next;
        for (int i = 0; i < voices.Length; i++)
        {
            int candidate = (next + i) % voices.Length;
            if (!Raylib.IsSoundPlaying(voices[candidate])) { chosen = candidate; break; }
        }
        next = (chosen + 1) % voices.Length;
        var voice = voices[chosen];
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    public void Dispose()
    {
        for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
        Raylib.UnloadSound(source);
    }
}
