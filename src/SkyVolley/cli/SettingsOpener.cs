namespace SkyVolley.Cli;

/// <summary>Opens the settings overlay once, as soon as the tap-to-jump screen offers its button (pictures of the overlay).</summary>
internal sealed class SettingsOpener
{
    private bool opened;

    public void Step(EngineContext context)
    {
        if (opened || !UIController.HasInstance || !SettingsPanel.HasInstance) return;
        if (!UIController.instance.tapToJumpGroup.interactable) return;
        SettingsPanel.instance.Open();
        opened = true;
    }
}
