/*
 * Drives the level select grid through a headless host with injected clicks, and checks the cells,
 * the locks and the level that loads after a pick. Each test launches with seeded prefs through
 * AtJump and opens the grid with OpenGrid; two go on to Pick a level, and one of them plays on
 * with PassAndProceed. A pick or a NEXT reloads the scene and puts another controller in
 * GameController.instance, so a controller kept in a local belongs to the scene before the reload.
 */
using static SkyVolley.Tests.Game.GameScene;

namespace SkyVolley.Tests.Game;

/// <summary>The level select in the whole game: what the grid shows from the store, and the levels a pick leads to.</summary>
public class LevelSelectTests
{
    private static GameController Game => GameController.instance;
    private static LevelSelectPanel Grid => LevelSelectPanel.instance;

    /// <summary>
    /// The level becomes the stored last unlocked level, and ints adds further stored values such
    /// as the best stars. The wait ends once the jump takes taps, and the caller disposes the host.
    /// </summary>
    private static HeadlessHost AtJump(TempDataDir dir, int level = 1, Dictionary<string, int>? ints = null)
    {
        var host = Launch(dir, level: level, ints: ints);
        host.RunUntilOrFail(() => UIController.instance.tapToJumpGroup.interactable, 5f, "the jump is offered");
        return host;
    }

    /// <summary>
    /// The click only starts the opening; without the wait a following click on a cell could come
    /// too early to be taken.
    /// </summary>
    private static void OpenGrid(HeadlessHost host)
    {
        Assert.True(host.Click("LevelsButton"));
        host.RunUntilOrFail(() => Grid.levelSelectGroup.interactable, 1f, "the grid takes taps");
    }

    /// <summary>Clicks the cell of <paramref name="level"/> on the page shown and waits for the reloaded scene's jump.</summary>
    private static void Pick(HeadlessHost host, int level)
    {
        // Single throws when no active cell carries the level, so a level on another page fails
        // here and not later as a missed click.
        var cell = Grid.cells.Single(c => c.isActiveAndEnabled && c.level == level);
        // Kept because the jump was already interactable in the old scene: that half of the
        // condition below could hold before the reload has happened.
        var old = Game;
        Assert.True(host.Click(cell.name));
        host.RunUntilOrFail(() => !ReferenceEquals(old, GameController.instance) && UIController.instance.tapToJumpGroup.interactable, 5f, "the picked level's jump");
    }

    /// <summary>Passes the level with <paramref name="shots"/> shots and presses NEXT; the reloaded scene's jump is offered.</summary>
    private static void PassAndProceed(HeadlessHost host, int shots)
    {
        // Must be set before LevelSuccess, since the stars follow from the shots used: here all
        // bullets spent gives one star and no shot gives three.
        Game.firedBulletCount = shots;
        Game.currentStage = LevelController.instance.levelData.stages!.Count; // past the last stage, as at a pass
        Game.LevelSuccess();
        host.RunUntilOrFail(() => UIController.instance.levelPassedGroup.interactable, 5f, "the passed panel");
        var old = Game;
        Assert.True(host.Click("TapToProceedButton"));
        host.RunUntilOrFail(() => !ReferenceEquals(old, GameController.instance) && UIController.instance.tapToJumpGroup.interactable, 5f, "the next level's jump");
    }

    [Fact]
    public void The_grid_shows_every_level_with_the_stored_stars_and_locks_and_the_total()
    {
        using var dir = new TempDataDir();
        // Level 3 holds a value only another program writes: it shows as 3 stars. Level 5 was never passed.
        var stored = new Dictionary<string, int> { ["bestStars1"] = 3, ["bestStars2"] = 1, ["bestStars3"] = 9, ["bestStars4"] = 2 };
        using var host = AtJump(dir, level: 5, ints: stored);
        OpenGrid(host);

        int count = Game.levelCount;
        // Filled page by page in cell order, so the comparison below also checks that the levels
        // come in ascending order.
        var seen = new List<(int Level, bool Open, int Stars, bool Lock, int Lit)>();
        for (int page = 0; page < Grid.pageCount; page++)
        {
            if (page > 0) Assert.True(host.Click("LevelSelectNextButton"));
            foreach (var cell in Grid.cells.Where(c => c.isActiveAndEnabled))
            {
                // Counts the stars as drawn, independently of starCount, so a cell whose picture
                // and number disagree fails.
                int lit = cell.stars.Count(s => s.gameObject.activeInHierarchy && s.color == InterfaceArt.StarLit);
                seen.Add((cell.level, cell.button.IsInteractable(), cell.starCount, cell.padlock.gameObject.activeInHierarchy, lit));
            }
        }
        var expected = Enumerable.Range(1, count).Select(level => level switch
        {
            1 => (1, true, 3, false, 3),
            2 => (2, true, 1, false, 1),
            3 => (3, true, 3, false, 3),
            4 => (4, true, 2, false, 2),
            5 => (5, true, 0, false, 0),
            _ => (level, false, 0, true, 0),
        });
        Assert.Equal(expected, seen);
        // 3 + 1 + 3 + 2 = 9, with the stored 9 of level 3 counted as 3. The maximum is three per
        // level, so ten levels would read "9 / 30".
        Assert.Equal($"9 / {count * 3}", Grid.totalLabel.text);
    }

    [Fact]
    public void A_locked_level_takes_no_tap_and_closing_gives_the_jump_back()
    {
        using var dir = new TempDataDir();
        using var host = AtJump(dir, level: 2);
        OpenGrid(host);
        var locked = Grid.cells.First(c => c.level == 3);
        Assert.False(host.Click(locked.name));
        Assert.False(host.Click("TapToJumpButton")); // the grid covers it
        Assert.True(host.Click("LevelSelectCloseButton"));
        host.RunSeconds(0.3f);
        Assert.True(host.Click("TapToJumpButton"));
        Assert.Equal(2, Game.currentLevel);
    }

    [Fact]
    public void A_picked_level_plays_once_keeps_the_progress_and_its_NEXT_leads_up_to_the_last_unlocked_level()
    {
        using var dir = new TempDataDir();
        // Only level 4 has stars beforehand: level 3 then shows a first result being stored, and
        // level 4 a better one being kept.
        using var host = AtJump(dir, level: 10, ints: new Dictionary<string, int> { ["bestStars4"] = 3 });
        OpenGrid(host);
        Pick(host, 3);
        Assert.Equal((3, true), (Game.currentLevel, Game.isPickedLevel));

        var data = LevelController.instance.levelData;
        PassAndProceed(host, shots: data.bulletCount); // one star
        // Passing the picked level 3 leads to 4, while the stored progress stays at 10 instead of
        // falling to 4.
        Assert.Equal(10, ApplicationController.instance.lastUnlockedLevel);
        Assert.Equal(1, LevelStars.Best(3));
        Assert.Equal(4, Game.currentLevel);

        // A worse pass keeps the best stars; a failed try's restart plays the same level.
        PassAndProceed(host, shots: LevelController.instance.levelData.bulletCount);
        Assert.Equal(3, LevelStars.Best(4));
        Assert.Equal(5, Game.currentLevel);
        var old = Game;
        Game.RestartScene();
        host.RunUntilOrFail(() => !ReferenceEquals(old, GameController.instance) && UIController.instance.tapToJumpGroup.interactable, 5f, "the restart");
        Assert.Equal(5, Game.currentLevel);

        // From the level before the last unlocked one, NEXT is the default flow again.
        OpenGrid(host);
        Pick(host, 9);
        // NEXT from 9 reaches 10, the last unlocked level, so the picked flag is dropped; the pass
        // of 10 then raises both numbers to 11.
        PassAndProceed(host, shots: 0);
        Assert.Equal((10, false), (Game.currentLevel, Game.isPickedLevel));
        Assert.Equal(3, LevelStars.Best(9));
        PassAndProceed(host, shots: 0);
        Assert.Equal(11, Game.currentLevel);
        Assert.Equal(11, ApplicationController.instance.lastUnlockedLevel);
    }

    [Fact]
    public void A_new_start_of_the_game_after_a_pick_plays_the_last_unlocked_level()
    {
        using var dir = new TempDataDir();
        using (var host = AtJump(dir, level: 6))
        {
            OpenGrid(host);
            Pick(host, 2);
            Assert.Equal(2, Game.currentLevel);
        }
        // The level is left at its default of 1, yet the 6 stored by the first run must win over
        // both that default and the earlier pick of 2.
        using var again = AtJump(dir);
        Assert.Equal((6, false), (Game.currentLevel, Game.isPickedLevel));
    }
}
