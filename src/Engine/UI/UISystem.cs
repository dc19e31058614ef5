namespace Engine.UI;

/// <summary>
/// Runs the interface each frame from the engine's input: finds the top-most element taking
/// the pointer where it goes down, and reports press, release and click to buttons. It
/// installs itself in an engine context when the first canvas appears there.
/// </summary>
public sealed class UISystem : IFrameService
{
    private readonly EngineContext context;
    private readonly List<Canvas> canvases = new();
    private bool[] covered = new bool[16];
    private readonly HitFinder hitFinder = new();
    private Button? pressedButton;

    private UISystem(EngineContext context) => this.context = context;

    /// <summary>Before the tweens, so that a tween a click starts gets its first step in the same frame.</summary>
    public int Order => -20;

    public static void Install(EngineContext? context)
    {
        if (context is null || context.GetService<UISystem>() is not null) return;
        context.AddFrameService(new UISystem(context));
    }

    public static UISystem? For(EngineContext context) => context.GetService<UISystem>();

    /// <summary>The button the pointer is holding down, if any.</summary>
    public Button? pressed => pressedButton;

    public void Tick()
    {
        var input = context.Input;
        bool down, up;
        Vector2 point;
        if (input.touchCount > 0)
        {
            var touch = input.GetTouch(0);
            point = touch.position;
            down = touch.phase == TouchPhase.Began;
            up = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        else
        {
            point = input.mousePosition;
            down = input.GetMouseButtonDown(0);
            up = input.GetMouseButtonUp(0);
        }
        if (down)
        {
            pressedButton?.PointerUp(releasedInside: false);
            pressedButton = FindButtonAt(point);
            pressedButton?.PointerDown();
        }
        if (up && pressedButton is not null)
        {
            var button = pressedButton;
            pressedButton = null;
            bool inside = button.IsAlive && FindButtonAt(point) == button;
            button.PointerUp(inside);
        }
    }

    public void OnSceneReloaded() => pressedButton = null;

    /// <summary>The active canvases in drawing order (lowest sorting order first, then scene order).
    /// A canvas inside an enabled canvas is part of that one's tree, not a canvas of its own.</summary>
    public IReadOnlyList<Canvas> CollectCanvases()
    {
        canvases.Clear();
        var index = context.SceneIndex;
        index.Refresh();
        var found = index.Canvases;
        var above = index.CanvasParents;
        // Scene order puts every canvas after the canvases above it, so one pass settles which
        // ones stand on their own: an enabled canvas with no enabled canvas anywhere above it.
        if (covered.Length < found.Count) covered = new bool[Math.Max(found.Count, covered.Length * 2)];
        for (int i = 0; i < found.Count; i++)
        {
            int parent = above[i];
            bool hidden = parent >= 0 && (covered[parent] || found[parent].enabled);
            covered[i] = hidden;
            if (!hidden && found[i].enabled) canvases.Add(found[i]);
        }
        // Insertion sort: stable and allocation free for the handful of canvases there are.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        return canvases;
    }

    /// <summary>The top-most graphic under a screen point that takes the pointer, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var input = context.Input;
        var list = CollectCanvases();
        hitFinder.Begin(screenPoint);
        // Later canvases draw on top, so the last hit found over all of them is the top-most.
        for (int i = 0; i < list.Count; i++) UILayout.Walk(list[i], input.screenWidth, input.screenHeight, hitFinder);
        return hitFinder.Hit;
    }

    /// <summary>The button that takes a press at a screen point: the top-most graphic's nearest button, if it is interactable.</summary>
    public Button? FindButtonAt(Vector2 screenPoint)
    {
        var hit = Raycast(screenPoint);
        if (hit is null) return null;
        var button = hit.GetComponentInParent<Button>();
        return button is not null && button.IsInteractable() ? button : null;
    }

    private sealed class HitFinder : IUIVisitor
    {
        private Vector2 point;
        public Graphic? Hit { get; private set; }

        public void Begin(Vector2 screenPoint)
        {
            point = screenPoint;
            Hit = null;
        }

        public void Visit(Graphic graphic, in UIPlacement placement, float groupAlpha, bool takesPointer)
        {
            if (takesPointer && graphic.raycastTarget && placement.Contains(point)) Hit = graphic;
        }
    }
}
