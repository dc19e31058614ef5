namespace SkyVolley.Game;

public sealed partial class GameController
{
    /// <summary>Whether the level just passed plays the last record: the game has been played through, and
    /// the next level numbers play the records again from the start.</summary>
    public bool LastLevelPassed()
    {
        int records = LevelController.instance.RecordCount;
        return records > 1 && LevelController.RecordIndexFor(currentLevel, records) == records - 1;
    }
}
