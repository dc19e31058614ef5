namespace SkyVolley.Level;

/// <summary>Roped platform variants (a roped platform's subType).</summary>
public enum RopedPlatformType
{
    OneRopeBox = 0,
    TwoRopesVertical = 1,
    TwoRopesHorizontal = 2,
}
