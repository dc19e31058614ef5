namespace SkyVolley.Scene;

/// <summary>The heads-up displays at the top of the screen: the level-step bar and, under it, the bullet counter.</summary>
internal static class InterfaceHud
{
    private const float BarY = -64f;
    /// <summary>Near the centre: the bar pushes the circles out by half its markers' row, and with four stages the
    /// next-level circle must still end left of the gear in the top-right corner.</summary>
    private const float CircleX = 80f;
    private const float CircleSize = 58f;
    private const float MarkerSize = 24f;
    private const float MarkerFillSize = 14f;
    private const float MarkerSpacing = 40f;
    private const float CounterY = -138f;
    private const float SlotSpacing = 40f;
    /// <summary>Where the counter waits before it slides in, left of the screen.</summary>
    private static readonly Vector2 CounterStart = new(-560f, 0f);

    public static UILevelStep BuildLevelStepBar(Transform canvas)
    {
        var bar = InterfaceWidgets.Node("LevelStepBar", canvas, InterfaceWidgets.Top, new Vector2(0f, BarY), new Vector2(480f, 70f), active: false);
        var group = bar.AddComponent<CanvasGroup>();
        group.alpha = 0f; // shown once the level sets it up

        var prev = LevelCircle("PrevLevel", bar.transform, -CircleX, InterfaceArt.LevelReached, "1");
        var next = LevelCircle("NextLevel", bar.transform, CircleX, InterfaceArt.LevelAhead, "2");
        var step = InterfaceWidgets.Shape("Step", bar.transform, InterfaceWidgets.Centre, Vector2.Zero, new Vector2(MarkerSize, MarkerSize),
            InterfaceArt.MarkerRing, ImageShape.Circle);
        // A child of the marker, so it moves with it. It starts inactive, leaving the marker as an
        // empty disc, and when active shows a 5-unit rim around itself: (24 - 14) / 2.
        InterfaceWidgets.Shape("Fill", step.transform, InterfaceWidgets.Centre, Vector2.Zero, new Vector2(MarkerFillSize, MarkerFillSize),
            InterfaceArt.LevelReached, ImageShape.Circle, active: false);

        var steps = bar.AddComponent<UILevelStep>();
        steps.prevLevel = prev.rectTransform;
        steps.nextLevel = next.rectTransform;
        steps.step = step.rectTransform;
        steps.offset = MarkerSpacing;
        steps.stepsParent = group;
        bar.SetActive(true);
        return steps;
    }

    public static UIBulletDisplayer BuildBulletCounter(Transform canvas)
    {
        var holder = InterfaceWidgets.Node("BulletCounter", canvas, InterfaceWidgets.Top, new Vector2(0f, CounterY), new Vector2(400f, 70f), active: false);
        // Only this inner row is offset, while the holder keeps its place, so sliding in means
        // bringing the row to zero. At the reference width the screen's left edge is 270 units
        // from the middle, well right of -560.
        var slots = InterfaceWidgets.Node("Bullets", holder.transform, InterfaceWidgets.Centre, CounterStart, new Vector2(400f, 70f));
        var group = slots.AddComponent<CanvasGroup>();
        // The layout rewrites the x and y of each active child in every LateUpdate, so slots can't
        // be moved one by one; move the row instead. Three active slots land at -40, 0 and 40.
        slots.AddComponent<InterfaceRowLayout>().spacing = SlotSpacing;

        var counter = holder.AddComponent<UIBulletDisplayer>();
        // No slot is created here: the row starts empty and the displayer is handed the template.
        counter.bulletPrefab = InterfaceTemplates.Get().bulletSlot;
        counter.bulletsParent = group;
        holder.SetActive(true);
        return counter;
    }

    /// <summary>A level's circle; its first child is the number.</summary>
    private static Image LevelCircle(string name, Transform bar, float x, Color color, string number)
    {
        var circle = InterfaceWidgets.Shape(name, bar, InterfaceWidgets.Centre, new Vector2(x, 0f), new Vector2(CircleSize, CircleSize), color, ImageShape.Circle);
        InterfaceWidgets.Label("Number", circle.transform, number, 30f, InterfaceArt.TextLight, InterfaceWidgets.Centre, new Vector2(0f, 1f), new Vector2(CircleSize, CircleSize));
        return circle;
    }
}
