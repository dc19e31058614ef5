using System.Collections;

namespace SkyVolley;

/// <summary>Runs gradual time-scale transitions one at a time.</summary>
public sealed class TimeController : Behaviour
{
    private bool working;

    public IEnumerator ChangeTimeScale(float timeScale, float speed, float delay) { yield break; }
    public void StopAll() { working = false; StopAllCoroutines(); }
    public bool IsWorking() => working;
}
