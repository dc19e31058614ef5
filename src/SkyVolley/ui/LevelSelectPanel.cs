namespace SkyVolley.UI;

/// <summary>
/// The level select: a grid of every level of the game with its best stars (locked ones show a
/// padlock), the stars of all levels together, and pages when the levels do not fit one screen.
/// It opens over the jump screen or the pause panel; picking an open level plays it. The grid is
/// laid out for the screen it is shown on (five columns on a phone held upright, more on a wide
/// screen), and its cells are made the first time they are needed.
/// </summary>
public sealed class LevelSelectPanel : Behaviour
{
    private const float CellPitchX = 96f;
    private const float CellPitchY = 110f;
    private const float SideMargin = 60f;
    private const float HeaderHeight = 130f;
    private const float FooterHeight = 110f;
    private const float ScreenMargin = 40f;
    private const int MinColumns = 3, MaxColumns = 10, MaxRows = 6;

    private static readonly ContextLocal<LevelSelectPanel?> current = new();

    public static LevelSelectPanel instance => current.Value ?? throw new InvalidOperationException("There is no LevelSelectPanel in the scene.");
    public static bool HasInstance => current.Value is { IsAlive: true };

    public CanvasGroup levelSelectGroup = null!;
    public Canvas canvas = null!;
    public RectTransform card = null!;
    public RectTransform title = null!;
    public RectTransform totalRow = null!;
    public Text totalLabel = null!;
    public Text pageLabel = null!;
    public RectTransform cellParent = null!;
    public Button previousButton = null!;
    public Button nextButton = null!;
    public RectTransform closeButton = null!;
    /// <summary>The ring around the level the keys and the d-pad have chosen.</summary>
    public RectTransform focusRing = null!;
    /// <summary>Makes the cell for slot <c>index</c> of a page under the given parent (set by the scene).</summary>
    public Func<Transform, int, LevelCell> makeCell = null!;
    public readonly List<LevelCell> cells = new();

    public bool isOpen { get; private set; }
    public int page { get; private set; }
    public int pageCount { get; private set; } = 1;
    public int columns { get; private set; }
    public int rows { get; private set; }
    /// <summary>The level Space, Enter or A plays (the arrow keys and the d-pad move it, across pages); the next to play when the grid opens.</summary>
    public int focusedLevel { get; private set; } = 1;

    private OverlayFade fade = null!;
    private CanvasGroup? covered;
    private Vector2 laidOutFor;

    protected override void Awake()
    {
        current.Value = this;
        fade = new OverlayFade(levelSelectGroup);
    }

    /// <summary>Opens over <paramref name="coveredGroup"/>, which takes no tap until the grid closes, at the page of the level to play next.</summary>
    public void Open(CanvasGroup coveredGroup)
    {
        if (isOpen || !GameController.HasInstance) return;
        isOpen = true;
        covered = coveredGroup;
        coveredGroup.interactable = false;
        LayOut();
        focusedLevel = Math.Clamp(ApplicationController.instance.lastUnlockedLevel, 1, LevelCount);
        ShowPage((focusedLevel - 1) / PageSize);
        fade.In();
    }

    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        fade.Out();
        // Only a panel still fully shown gets its taps back; one fading out keeps refusing them.
        if (covered is not null && covered.gameObject.activeSelf && !Tween.IsTweening(covered.gameObject)) covered.interactable = true;
        covered = null;
    }

    public void NextPage() => ShowPage(page + 1);
    public void PreviousPage() => ShowPage(page - 1);

    /// <summary>Plays the level of an open cell; a locked one takes no tap.</summary>
    public void Pick(LevelCell cell)
    {
        if (!isOpen || !cell.unlocked) return;
        Close();
        if (PausePanel.HasInstance) PausePanel.instance.LeaveForReload();
        GameController.instance.PlayLevel(cell.level);
    }

    protected override void Update()
    {
        if (!isOpen) return;
        int step = MenuKeys.Left() ? -1 : MenuKeys.Right() ? 1 : MenuKeys.Up() ? -columns : MenuKeys.Down() ? columns : 0;
        if (step != 0) FocusLevel(focusedLevel + step);
        if (!MenuKeys.Press() || !levelSelectGroup.interactable) return;
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (!cell.gameObject.activeSelf || cell.level != focusedLevel) continue;
            if (cell.unlocked)
            {
                MenuKeys.Spend();
                Pick(cell);
            }
            return;
        }
    }

    /// <summary>Moves the focus to <paramref name="level"/> (held to the game's levels), turning the page when it lies on another.</summary>
    public void FocusLevel(int level)
    {
        focusedLevel = Math.Clamp(level, 1, LevelCount);
        int onPage = (focusedLevel - 1) / PageSize;
        if (onPage != page) ShowPage(onPage);
        else PlaceFocusRing();
    }

    private void PlaceFocusRing()
    {
        int slot = focusedLevel - 1 - page * PageSize;
        bool shown = slot >= 0 && slot < cells.Count && cells[slot].gameObject.activeSelf;
        focusRing.gameObject.SetActive(shown);
        if (!shown) return;
        var cell = cells[slot].GetComponent<RectTransform>()!;
        // The cells hang from the grid's centre, the ring from the card's.
        focusRing.anchoredPosition = cellParent.anchoredPosition + cell.anchoredPosition + FocusRingOffset;
    }

    private static readonly Vector2 FocusRingOffset = new(0f, -2f);

    private int LevelCount => Math.Max(1, GameController.instance.levelCount);
    private int PageSize => columns * rows;

    protected override void LateUpdate()
    {
        // A window turned or resized while the grid is up gets a grid that fits it.
        if (!isOpen || CanvasSize() == laidOutFor) return;
        int first = page * PageSize;
        LayOut();
        ShowPage(first / PageSize);
    }

    private Vector2 CanvasSize() => canvas.SizeFor(Input.screenWidth, Input.screenHeight);

    /// <summary>Columns and rows for the canvas's size, then the card, its header and footer around them.</summary>
    private void LayOut()
    {
        var size = CanvasSize();
        laidOutFor = size;
        columns = Math.Clamp((int)((size.X - SideMargin) / CellPitchX), MinColumns, MaxColumns);
        rows = Math.Clamp((int)((size.Y - HeaderHeight - FooterHeight - ScreenMargin) / CellPitchY), 1, MaxRows);
        // No more room than the levels need.
        int count = LevelCount;
        if (columns * rows > count) rows = Math.Max(1, (count + columns - 1) / columns);
        pageCount = (count + PageSize - 1) / PageSize;

        float gridWidth = columns * CellPitchX, gridHeight = rows * CellPitchY;
        var cardSize = new Vector2(MathF.Max(gridWidth + 40f, 420f), gridHeight + HeaderHeight + FooterHeight);
        card.sizeDelta = cardSize;
        float top = cardSize.Y * 0.5f;
        title.anchoredPosition = new Vector2(0f, top - 48f);
        totalRow.anchoredPosition = new Vector2(0f, top - 102f);
        pageLabel.rectTransform.anchoredPosition = new Vector2(cardSize.X * 0.5f - 70f, top - 102f);
        float footer = -top + FooterHeight * 0.5f;
        closeButton.anchoredPosition = new Vector2(0f, footer);
        previousButton.rectTransform.anchoredPosition = new Vector2(-cardSize.X * 0.5f + 62f, footer);
        nextButton.rectTransform.anchoredPosition = new Vector2(cardSize.X * 0.5f - 62f, footer);
        cellParent.anchoredPosition = new Vector2(0f, top - HeaderHeight - gridHeight * 0.5f);
        cellParent.sizeDelta = new Vector2(gridWidth, gridHeight);

        while (cells.Count < PageSize) cells.Add(makeCell(cellParent.transform, cells.Count));
        for (int i = 0; i < cells.Count; i++)
        {
            int col = i % columns, row = i / columns;
            var at = new Vector2(-gridWidth * 0.5f + CellPitchX * (col + 0.5f), gridHeight * 0.5f - CellPitchY * (row + 0.5f));
            cells[i].GetComponent<RectTransform>()!.anchoredPosition = at;
        }
    }

    /// <summary>Fills the cells with the levels of page <paramref name="index"/>, as the store has them now.</summary>
    public void ShowPage(int index)
    {
        page = Math.Clamp(index, 0, pageCount - 1);
        int count = LevelCount;
        int last = ApplicationController.instance.lastUnlockedLevel;
        for (int i = 0; i < cells.Count; i++)
        {
            int level = page * PageSize + i + 1;
            bool shown = i < PageSize && level <= count;
            cells[i].gameObject.SetActive(shown);
            if (shown) cells[i].Show(level, GameController.IsUnlocked(level, last), LevelStars.Best(level), level == last);
        }
        totalLabel.text = $"{LevelStars.Total(count)} / {count * LevelStars.MaxStars}";
        bool paged = pageCount > 1;
        pageLabel.gameObject.SetActive(paged);
        pageLabel.text = $"{page + 1} / {pageCount}";
        // An arrow shows only where there is a page to go to.
        previousButton.gameObject.SetActive(page > 0);
        nextButton.gameObject.SetActive(page < pageCount - 1);
        PlaceFocusRing();
    }
}
