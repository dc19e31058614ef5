namespace SkyVolley.Services;

/// <summary>The desktop has no vibrator: it says so and every call does nothing.</summary>
public sealed class NoVibrator : IVibrator
{
    public bool HasVibrator => false;
    public void Vibrate(long milliseconds) { }
    public void Vibrate(long[] pattern, int repeat) { }
    public void Cancel() { }
    public void VibrateOnce() { }
}
