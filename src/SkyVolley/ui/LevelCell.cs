namespace SkyVolley.UI;

/// <summary>One level of the level select: its number and best stars, or a padlock when it is locked.</summary>
public sealed class LevelCell : Behaviour
{
    public Button button = null!;
    public Image face = null!;
    public Text number = null!;
    public Image padlock = null!;
    public Image[] stars = [];
    public Color openColor = Color.white;
    public Color nextColor = Color.white;
    public Color lockedColor = Color.white;
    public Color starLit = Color.white;
    public Color starOff = Color.white;

    public int level { get; private set; }
    public bool unlocked { get; private set; }
    public int starCount { get; private set; }

    /// <summary>Shows <paramref name="levelNumber"/>: open with its stars, the one to play next marked, or locked.</summary>
    public void Show(int levelNumber, bool open, int best, bool isNext)
    {
        level = levelNumber;
        unlocked = open;
        starCount = open ? best : 0;
        button.interactable = open;
        face.color = !open ? lockedColor : isNext ? nextColor : openColor;
        number.text = levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        number.gameObject.SetActive(open);
        padlock.gameObject.SetActive(!open);
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].gameObject.SetActive(open);
            stars[i].color = i < starCount ? starLit : starOff;
        }
    }
}
