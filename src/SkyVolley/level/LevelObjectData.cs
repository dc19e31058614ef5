namespace SkyVolley.Level;

/// <summary>One object placed in a stage.</summary>
public sealed class LevelObjectData
{
    public LevelObjectType type = LevelObjectType.Enemy;
    /// <summary>A CrateType, RopedPlatformType or ExplosiveType value, by <see cref="type"/>.</summary>
    public int subType;
    /// <summary>For enemies: an EnemySkinType value.</summary>
    public int skinType;
    /// <summary>For enemies: an EnemyAnimType value.</summary>
    public int animType;
    public TransformData? transform = new();
    /// <summary>Named numbers carried in files; nothing in the game reads them.</summary>
    public StringFloatDictionary? parameters;
}
