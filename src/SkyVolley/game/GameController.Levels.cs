namespace SkyVolley.Game;

/// <summary>
/// Which level a start of play plays, and what a passed level leaves in the store. A player who
/// never opens the level select always plays the last unlocked level; one who picks a level plays
/// it once, and its NEXT goes on to the following level while that one is below the last unlocked.
/// </summary>
public sealed partial class GameController
{
    /// <summary>This level was picked in the level select (and is not simply the last unlocked one).</summary>
    public bool isPickedLevel;

    /// <summary>The levels of the game: the records of the content database after the camera template.</summary>
    public int levelCount => db.levels.Count - 1;

    /// <summary>The stored progress, or the level picked in the level select.</summary>
    private int ChooseLevel()
    {
        int stored = ApplicationController.instance.lastUnlockedLevel;
        int picked = LevelChoice.Take();
        isPickedLevel = picked > 0 && picked != stored;
        return isPickedLevel ? picked : LevelToPlay(stored);
    }

    /// <summary>A level is open to play when it is at or below the last unlocked one; level 1 always is.</summary>
    public static bool IsUnlocked(int level, int lastUnlockedLevel) => level >= 1 && level <= Math.Max(1, lastUnlockedLevel);

    /// <summary>The progress only grows: a replayed level below the last unlocked one leaves it as it is.</summary>
    private void UnlockNextLevel()
    {
        var settings = ApplicationController.instance;
        // The counter stops at its largest value rather than turning negative.
        if (currentLevel < int.MaxValue && currentLevel + 1 > settings.lastUnlockedLevel) settings.lastUnlockedLevel = currentLevel + 1;
    }

    /// <summary>The best stars are kept per level of the grid: a level past the last one plays an earlier record and counts for it.</summary>
    private void RecordStars(int stars) => LevelStars.Record(LevelController.RecordIndexFor(currentLevel, db.levels.Count), stars);

    /// <summary>Plays <paramref name="level"/> next (from the level select): normal time again, the transition, the reload.</summary>
    public void PlayLevel(int level)
    {
        LevelChoice.Pick(level);
        SetTimeScale(1f);
        RunCoroutine(_RestartSceneRoutine());
    }

    /// <summary>Plays this level again, whatever the progress says now (a restart from the pause, also after a pass).</summary>
    public void ReplayLevel()
    {
        if (currentLevel >= 1 && currentLevel != ApplicationController.instance.lastUnlockedLevel) LevelChoice.Pick(currentLevel);
        SetTimeScale(1f);
        RunCoroutine(_RestartSceneRoutine());
    }

    /// <summary>A picked level is played again after a restart; the stored progress decides otherwise.</summary>
    private void KeepPickForRestart()
    {
        if (isPickedLevel) LevelChoice.Pick(currentLevel);
    }

    /// <summary>After a picked level, NEXT plays the following level of the grid while it lies below the last unlocked one.</summary>
    private void PickNextLevel()
    {
        if (!isPickedLevel) return;
        int next = currentLevel + 1;
        if (next <= levelCount && next < ApplicationController.instance.lastUnlockedLevel) LevelChoice.Pick(next);
    }
}
