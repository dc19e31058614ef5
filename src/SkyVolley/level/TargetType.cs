namespace SkyVolley.Level;

/// <summary>Kinds of target in the unused target record.</summary>
public enum TargetType
{
    None = -1,
    Enemy = 0,
    PracticeBoard = 1,
}
