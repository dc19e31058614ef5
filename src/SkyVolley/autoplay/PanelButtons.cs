namespace SkyVolley.Autoplay;

/// <summary>The buttons of the game's panels, as a player sees them: offered once their panel has faded in.</summary>
internal static class PanelButtons
{
    public const string Jump = "TapToJumpButton";
    public const string Proceed = "TapToProceedButton";
    public const string Restart = "TapToRestartButton";

    /// <summary>The panel is shown in full and takes taps.</summary>
    public static bool Offered(CanvasGroup? group) =>
        group is not null && group.gameObject.activeInHierarchy && group.interactable && group.alpha >= 0.999f;

    /// <summary>The screen centre of the active button <paramref name="name"/>; false when it is not there.</summary>
    public static bool CentreOf(string name, InputState input, out Vector2 centre)
    {
        centre = default;
        var button = GameObject.Find(name);
        if (button is null || !UILayout.Resolve(button.transform, input.screenWidth, input.screenHeight, out var placement)) return false;
        centre = placement.ScreenCenter;
        return true;
    }
}
