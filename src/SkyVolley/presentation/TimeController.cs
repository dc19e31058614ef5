using System.Collections;
using System.Globalization;

namespace SkyVolley.Presentation;

/// <summary>Runs gradual time-scale transitions one at a time.</summary>
public sealed class TimeController : Behaviour
{
    /// <summary>The physics step at time scale 1.</summary>
    private const float BaseFixedStep = 0.02f;

    private bool working;

    /// <summary>The newest controller takes over the requests; an older one goes, with its transitions.</summary>
    protected override void Start()
    {
        var older = TimeControl.instance;
        if (older is not null && older != this && older.IsAlive) GameObject.Destroy(older);
        TimeControl.instance = this;
    }

    /// <summary>
    /// Waits its turn, waits <paramref name="delay"/> game seconds, then steps the engine time scale
    /// toward <paramref name="timeScale"/> by frame delta × <paramref name="speed"/> at the end of
    /// every frame, and lands exactly on the target.
    /// </summary>
    public IEnumerator ChangeTimeScale(float timeScale, float speed, float delay)
    {
        Log.Info("started changing at: " + Number(Clock.timeSinceLevelLoad) + " Scale: " + Number(Clock.timeScale));
        while (working) yield return WaitForEndOfFrame.Instance;
        working = true;
        if (delay > 0f) yield return Waits.Seconds(delay);

        while (Clock.timeScale > timeScale)
        {
            SetScale(MathF.Max(Clock.timeScale - Clock.deltaTime * speed, 0f));
            yield return WaitForEndOfFrame.Instance;
        }
        while (Clock.timeScale < timeScale)
        {
            SetScale(Clock.timeScale + Clock.deltaTime * speed);
            yield return WaitForEndOfFrame.Instance;
        }

        SetScale(timeScale);
        working = false;
        Log.Info("ended changing at: " + Number(Clock.timeSinceLevelLoad) + " Scale: " + Number(Clock.timeScale));
    }

    public void StopAll() { working = false; StopAllCoroutines(); }
    public bool IsWorking() => working;

    /// <summary>
    /// The physics step follows the time scale. The clock takes no step of 0: at a time scale of 0
    /// (or so near it that the step rounds to 0) no physics step is taken, so the last positive step stays.
    /// </summary>
    private static void SetScale(float scale)
    {
        Clock.timeScale = scale;
        float step = scale * BaseFixedStep;
        if (step > 0f) Clock.fixedDeltaTime = step;
    }

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
