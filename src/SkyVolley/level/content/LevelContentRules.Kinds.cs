namespace SkyVolley.Level.Content;

/// <summary>The rules of the hostages and steel plates: each names its variant in <c>subType</c>.</summary>
public static partial class LevelContentRules
{
    private static bool BuildsNewKind(LevelObjectType type) => type is LevelObjectType.Hostage or LevelObjectType.SteelPlate;

    private static void CheckNewKind(LevelObjectData obj, string at, Reporter report)
    {
        switch (obj.type)
        {
            case LevelObjectType.Hostage: RequireValue<HostageType>(obj.subType, $"{at}.subType", report); break;
            case LevelObjectType.SteelPlate: RequireValue<SteelPlateType>(obj.subType, $"{at}.subType", report); break;
        }
    }
}
