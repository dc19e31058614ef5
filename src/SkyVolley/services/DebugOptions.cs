namespace SkyVolley.Services;

/// <summary>The options object of the debug console: each public boolean property is one toggle.</summary>
public sealed class DebugOptions
{
    /// <summary>Whether the aim curve's line is drawn; off stores -1 so it can be told from the session's 0.</summary>
    public bool isCurveLineVisible
    {
        get => Prefs.GetInt(LevelController.ShowCurveLineKey, 1) == 1;
        set
        {
            Prefs.SetInt(LevelController.ShowCurveLineKey, value ? 1 : -1);
            if (LevelController.HasInstance) LevelController.instance.UpdateCurveLine();
        }
    }
}
