namespace SkyVolley.Services;

/// <summary>Vibration of the device, through the platform's vibrator (none on the desktop).</summary>
public static class Vibration
{
    /// <summary>The platform's vibrator; a phone build sets its own before the first call.</summary>
    public static IVibrator vibrator { get; set; } = new NoVibrator();

    public static void Vibrate(long milliseconds) => vibrator.Vibrate(milliseconds);
    public static void Vibrate(long[] pattern, int repeat) => vibrator.Vibrate(pattern, repeat);
    public static void Cancel() => vibrator.Cancel();
    public static bool HasVibrator() => vibrator.HasVibrator;
    public static void Vibrate() => vibrator.VibrateOnce();
}
