namespace SkyVolley.Presentation;

/// <summary>Requests for gradual time-scale changes, run by the registered <see cref="TimeController"/>.</summary>
public static class TimeControl
{
    public enum ControlType
    {
        /// <summary>Dropped while a transition runs.</summary>
        StartIfNotWorking = 0,
        /// <summary>Waits for the running transition, then runs.</summary>
        AddToQueue = 1,
        /// <summary>Stops every running and waiting transition, then runs.</summary>
        Immediate = 2,
    }

    private static readonly ContextLocal<TimeController?> current = new();

    public static TimeController? instance
    {
        get => current.Value;
        set => current.Value = value;
    }

    public static void SmoothChangeTimeScale(float timeScale, float speed, ControlType type)
    {
        if (Admit(type) is { } controller) controller.StartCoroutine(controller.ChangeTimeScale(timeScale, speed, 0f));
    }

    public static void Normalize(float speed, ControlType type) => SmoothChangeTimeScale(1f, speed, type);

    public static void SmoothChangeThenNormalize(float timeScale, float speed, ControlType type) =>
        SmoothChangeThenNormalize(timeScale, speed, speed, 0f, type);

    public static void SmoothChangeThenNormalize(float timeScale, float timeChangeSpeed, float normalizeSpeed, ControlType type) =>
        SmoothChangeThenNormalize(timeScale, timeChangeSpeed, normalizeSpeed, 0f, type);

    /// <summary>
    /// The wait before the return to 1 is <paramref name="waitTimeBeforeNormalize"/> × the target
    /// in game seconds: that many real seconds once the target time scale is reached.
    /// </summary>
    public static void SmoothChangeThenNormalize(float timeScale, float timeChangeSpeed, float normalizeSpeed, float waitTimeBeforeNormalize, ControlType type)
    {
        if (Admit(type) is not { } controller) return;
        // The first takes the time scale (up to its first wait) before the second starts waiting its turn.
        controller.StartCoroutine(controller.ChangeTimeScale(timeScale, timeChangeSpeed, 0f));
        controller.StartCoroutine(controller.ChangeTimeScale(1f, normalizeSpeed, timeScale * waitTimeBeforeNormalize));
    }

    /// <summary>The controller to start the request on, or null when the request is dropped.</summary>
    private static TimeController? Admit(ControlType type)
    {
        var controller = instance is { IsAlive: true } c
            ? c
            : throw new InvalidOperationException("There is no TimeController registered to run time-scale transitions.");
        if (type == ControlType.Immediate) controller.StopAll();
        else if (type == ControlType.StartIfNotWorking && controller.IsWorking()) return null;
        return controller;
    }
}
