namespace SkyVolley.Level;

/// <summary>The player character's start.</summary>
public sealed class PlayerData
{
    public TransformData? transform = new();
    /// <summary>Carried in files; the level builder does not apply it.</summary>
    public SkinData? skinData;
}
