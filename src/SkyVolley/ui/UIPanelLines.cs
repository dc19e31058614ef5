namespace SkyVolley.UI;

/// <summary>The one line of the passed and failed panels that the game changes for the moment: the
/// praise after the last level, the hint after a hostage went down. The panels are built anew with
/// every level, so a line left alone keeps its usual words.</summary>
public static class UIPanelLines
{
    public const string PraiseName = "Praise";
    public const string HintName = "Hint";

    /// <summary>The praise on the passed panel of the last level.</summary>
    public static string LastLevelPraise(int levelCount) => $"You passed all {levelCount} levels!";

    public static void SetPassedPraise(UIController ui, string? line) => Set(ui.levelPassedGroup, PraiseName, line);

    public static void SetFailedHint(UIController ui, string? line) => Set(ui.levelFailedGroup, HintName, line);

    /// <summary>The panel's line of that name, or null when the panel has none.</summary>
    public static Text? LineOf(CanvasGroup panel, string name) => panel.transform.Find(name)?.GetComponent<Text>();

    private static void Set(CanvasGroup panel, string name, string? line)
    {
        if (line is not null && LineOf(panel, name) is { } text) text.text = line;
    }
}
