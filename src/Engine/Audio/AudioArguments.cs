namespace Engine.Audio;

/// <summary>The argument rules every output shares.</summary>
internal static class AudioArguments
{
    /// <summary>The volume to use; throws on a missing clip or a pitch that cannot play.</summary>
    public static float Check(SoundClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(pitch > 0f) || !float.IsFinite(pitch))
            throw new ArgumentOutOfRangeException(nameof(pitch), pitch, $"Sound '{clip.Name}': the pitch must be a positive number.");
        return float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
    }
}
