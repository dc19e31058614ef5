namespace SkyVolley;

/// <summary>
/// The interface: the canvas with its five panels, the bullet counter and step bar, the buttons
/// (named TapToStartButton, TapToJumpButton, TapToRestartButton, TapToProceedButton), the input
/// controller, the hit-message text pool, the tutorial hand and the time controller.
/// </summary>
public static class InterfaceBuilder
{
    public static GameObject Build()
    {
        var canvas = new GameObject("Canvas", null, active: false);
        canvas.AddComponent<UIController>();
        canvas.AddComponent<InputController>();
        canvas.SetActive(true);
        return canvas;
    }
}
