namespace SkyVolley.Level;

/// <summary>What kind of object a level record places in a stage; stored by value in level files.</summary>
public enum LevelObjectType
{
    None = -1,
    Enemy = 0,
    PracticeBoard = 1,
    Crate = 2,
    RopedPlatform = 3,
    Explosive = 4,
    /// <summary>An unarmed figure among the enemies: knocking it down loses the stage.</summary>
    Hostage = 5,
    /// <summary>A steel plate that turns a bullet off at its mirror angle.</summary>
    SteelPlate = 6,
}
