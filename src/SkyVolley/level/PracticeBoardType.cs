/*
 * Names three practice board variants; SpawnLevelObject builds nothing for such boards.
 */
namespace SkyVolley.Level;

/// <summary>Practice board variants.</summary>
public enum PracticeBoardType
{
    PracticeBoard1 = 0,
    PracticeBoard2 = 1,
    PracticeBoard3 = 2,
}
