using SkyVolley.Autoplay;

namespace SkyVolley.Cli;

/// <summary>
/// `--trace` of the play command: one line on the console for every change of the game's state,
/// every shot fired, every button offered (with its centre in window pixels from the top-left
/// corner) and the menu that takes the keys with its focused choice, so that a script or a test
/// driving the window from outside can follow the game.
/// </summary>
internal sealed class PlayTrace
{
    private GameController? game;
    private GameState state;
    private int stage = -1, shots;
    private string? offered;
    private (string? Menu, GameObject? Focus, bool On) keysMenu;
    private readonly TextWriter output;

    public PlayTrace(TextWriter output) => this.output = output;

    public void Step(EngineContext context)
    {
        if (!GameController.HasInstance || !UIController.HasInstance) return;
        var current = GameController.instance;
        float now = context.Clock.UnscaledTime;
        if (!ReferenceEquals(current, game))
        {
            game = current;
            stage = -1;
            shots = 0;
            offered = null;
            output.WriteLine($"{now,7:0.00} s  level {current.currentLevel}");
        }
        if (current.state != state || current.currentStage != stage)
        {
            state = current.state;
            stage = current.currentStage;
            output.WriteLine($"{now,7:0.00} s  stage {stage + 1}: {state}");
        }
        if (current.firedBulletCount != shots)
        {
            shots = current.firedBulletCount;
            output.WriteLine($"{now,7:0.00} s  shots {shots}");
        }
        TraceMenu(now);
        var ui = UIController.instance;
        string? button = current.state == GameState.PreJump && PanelButtons.Offered(ui.tapToJumpGroup) ? PanelButtons.Jump
            : PanelButtons.Offered(ui.levelPassedGroup) ? PanelButtons.Proceed
            : PanelButtons.Offered(ui.levelFailedGroup) ? PanelButtons.Restart : null;
        if (button == offered) return;
        offered = button;
        if (button is not null && PanelButtons.CentreOf(button, context.Input, out var centre))
            output.WriteLine($"{now,7:0.00} s  offered {button} at {centre.X:0},{context.Input.screenHeight - centre.Y:0}");
        output.Flush();
    }

    /// <summary>"menu settings, focus REDUCE MOTION off": the overlay that takes the keys now, the choice they
    /// press (a switch with its state), or "menu none".</summary>
    private void TraceMenu(float now)
    {
        var menu = KeysMenu(out var focused, out bool on);
        if (menu == keysMenu.Menu && ReferenceEquals(focused, keysMenu.Focus) && on == keysMenu.On) return;
        keysMenu = (menu, focused, on);
        if (menu is null)
        {
            output.WriteLine($"{now,7:0.00} s  menu none");
            return;
        }
        string name = focused?.transform.Find("Label")?.GetComponent<Text>()?.text ?? "";
        if (focused?.GetComponent<LevelCell>() is { } cell) name = "level " + cell.level;
        string state = focused?.GetComponent<UISwitch>() is { } toggle ? (toggle.isOn ? " on" : " off") : "";
        output.WriteLine($"{now,7:0.00} s  menu {menu}, focus {name}{state}");
    }

    /// <summary>The top overlay once it takes the keys (faded in), and what its ring is on.</summary>
    private static string? KeysMenu(out GameObject? focused, out bool on)
    {
        focused = null;
        on = false;
        if (SettingsPanel.HasInstance && SettingsPanel.instance is { isOpen: true } settings)
        {
            if (!settings.settingsGroup.interactable || settings.choices.Length == 0) return null;
            focused = settings.choices[settings.focused].gameObject;
            on = focused.GetComponent<UISwitch>()?.isOn ?? false;
            return "settings";
        }
        if (LevelSelectPanel.HasInstance && LevelSelectPanel.instance is { isOpen: true } levels)
        {
            if (!levels.levelSelectGroup.interactable) return null;
            for (int i = 0; i < levels.cells.Count; i++)
                if (levels.cells[i].gameObject.activeSelf && levels.cells[i].level == levels.focusedLevel) focused = levels.cells[i].gameObject;
            return "levels";
        }
        if (PausePanel.HasInstance && PausePanel.instance is { isOpen: true } pause && pause.pauseGroup.interactable)
        {
            focused = pause.buttons[pause.focused].gameObject;
            return "pause";
        }
        return null;
    }
}
