namespace SkyVolley.Services;

/// <summary>The platform's vibrator.</summary>
public interface IVibrator
{
    bool HasVibrator { get; }
    void Vibrate(long milliseconds);
    /// <summary>Alternating off and on durations in milliseconds; <paramref name="repeat"/> is the index to loop from, or -1.</summary>
    void Vibrate(long[] pattern, int repeat);
    void Cancel();
    /// <summary>The platform's own short one-shot vibration.</summary>
    void VibrateOnce();
}
