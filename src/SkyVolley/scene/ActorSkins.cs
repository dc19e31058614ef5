namespace SkyVolley.Scene;

/// <summary>The five enemy skins: per skin group of the enemy template, the alternative shown (-1: none).</summary>
internal static class ActorSkins
{
    //                          body trousers hair hat mask glasses beard backpack belt
    private static readonly int[][] Looks =
    [
        [0, 0, 0, -1, -1, 0, -1, -1, 0],   // red shirt, dark hair, shades
        [1, 1, -1, 0, 0, -1, -1, 0, 0],    // blue, beanie and balaclava, backpack
        [2, 2, -1, 2, -1, 1, 0, 1, 1],     // soldier: helmet, goggles, beard, radio, bandolier
        [3, 0, 1, 1, 1, -1, -1, -1, 0],    // black, blond under a cap, bandana
        [4, 3, 2, -1, -1, 0, 1, 0, 1],     // khaki, red mohawk, moustache
    ];

    public static SkinData[] All()
    {
        var skins = new SkinData[Looks.Length];
        for (int i = 0; i < skins.Length; i++)
            skins[i] = new SkinData { type = (EnemySkinType)i, activeObjects = (int[])Looks[i].Clone() };
        return skins;
    }
}
