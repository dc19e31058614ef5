namespace SkyVolley.Level.Content;

/// <summary>How much a broken content rule costs: an error keeps the record out of the game (and fails
/// the check); a warning is logged at load and printed by the check, and the record is played.</summary>
public enum LevelContentSeverity
{
    Error,
    Warning,
}
