namespace SkyVolley;

/// <summary>Requests for gradual time-scale changes, run by the registered <see cref="TimeController"/>.</summary>
public static class TimeControl
{
    public enum ControlType
    {
        StartIfNotWorking = 0,
        AddToQueue = 1,
        Immediate = 2,
    }

    private static readonly ContextLocal<TimeController?> current = new();

    public static TimeController? instance
    {
        get => current.Value;
        set => current.Value = value;
    }

    public static void SmoothChangeTimeScale(float timeScale, float speed, ControlType type) { }
    public static void Normalize(float speed, ControlType type) { }
    public static void SmoothChangeThenNormalize(float timeScale, float speed, ControlType type) { }
    public static void SmoothChangeThenNormalize(float timeScale, float timeChangeSpeed, float normalizeSpeed, ControlType type) { }
    public static void SmoothChangeThenNormalize(float timeScale, float timeChangeSpeed, float normalizeSpeed, float waitTimeBeforeNormalize, ControlType type) { }
}
