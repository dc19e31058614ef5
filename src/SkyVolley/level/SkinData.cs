namespace SkyVolley.Level;

/// <summary>Which parts of a character model are shown: per child group, the index of the one child to show.</summary>
/// <remarks>Partial: the operations on scene objects live with the actors.</remarks>
public sealed partial class SkinData
{
    /// <summary>The number of child groups a skin covers.</summary>
    public const int GroupCount = 9;

    public EnemySkinType type = EnemySkinType.EnemySkin1;
    /// <summary>For each of the model's first nine child groups, the child to show, or -1 for none.</summary>
    public int[]? activeObjects = new int[GroupCount];
}
