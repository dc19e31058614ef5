namespace Engine.UI;

/// <summary>
/// The interface's keep-apart rule: no two things a player reads or presses may cover each other on the
/// screen. The things are the visible texts (their ink: the line's estimated width and height, placed by
/// the alignment, not the whole layout box) and the buttons (their rectangles). A text or button inside
/// another's object (a button's label, a circle's number) belongs to it and is not counted against it, and
/// neither is a text's drop shadow (a copy named "…Shadow" of the same string). A surface marked
/// <see cref="UIKeepClear"/> (a panel's card) joins too: what lies wholly on it is its own, what sticks out over its edge collides. Run it for every screen of a
/// game at every window size it supports; each pair it returns names two elements that collide.
/// </summary>
public static class UIOverlaps
{
    /// <summary>Width of an average character as a share of the font size (the built-in sans fonts' advance).</summary>
    public const float CharacterWidth = 0.56f;
    /// <summary>Covers smaller than this many pixels on both axes are touching, not colliding.</summary>
    public const float Tolerance = 1f;

    /// <param name="Surface">A card marked <see cref="UIKeepClear"/>: what lies wholly on it is not counted against it.</param>
    public readonly record struct Element(string Path, GameObject Owner, Rect Bounds, string? Text, bool Surface = false);

    /// <summary>The visible texts and buttons of every canvas of the scene, with their screen rectangles.</summary>
    public static List<Element> Collect(IEnumerable<Canvas> canvases, int screenWidth, int screenHeight)
    {
        var visitor = new Collector(screenWidth, screenHeight);
        foreach (var canvas in canvases) UILayout.Walk(canvas, screenWidth, screenHeight, visitor);
        return visitor.Elements;
    }

    /// <summary>Every pair of elements that cover each other and neither holds the other.</summary>
    public static List<(Element A, Element B)> Find(IReadOnlyList<Element> elements)
    {
        var found = new List<(Element, Element)>();
        for (int i = 0; i < elements.Count; i++)
        for (int j = i + 1; j < elements.Count; j++)
        {
            var a = elements[i];
            var b = elements[j];
            if (Holds(a.Owner, b.Owner) || Holds(b.Owner, a.Owner) || IsShadowPair(a, b)) continue;
            if ((a.Surface && Inside(b.Bounds, a.Bounds)) || (b.Surface && Inside(a.Bounds, b.Bounds))) continue;
            if (a.Surface && b.Surface) continue; // cards of different panels are never shown together
            if (Cover(a.Bounds, b.Bounds)) found.Add((a, b));
        }
        return found;
    }

    private static bool Cover(Rect a, Rect b)
    {
        float w = MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x);
        float h = MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y);
        return w > Tolerance && h > Tolerance;
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - Tolerance && inner.y >= outer.y - Tolerance
        && inner.x + inner.width <= outer.x + outer.width + Tolerance && inner.y + inner.height <= outer.y + outer.height + Tolerance;

    private static bool Holds(GameObject outer, GameObject inner)
    {
        for (var t = inner.transform.parent; t is not null; t = t.parent)
            if (t.gameObject == outer) return true;
        return false;
    }

    private static bool IsShadowPair(in Element a, in Element b) =>
        a.Text is not null && a.Text == b.Text && (a.Owner.name == b.Owner.name + "Shadow" || b.Owner.name == a.Owner.name + "Shadow");

    private static string PathOf(Transform t) => t.parent is null ? t.name : PathOf(t.parent) + "/" + t.name;

    private sealed class Collector(int screenWidth, int screenHeight) : IUIVisitor
    {
        public readonly List<Element> Elements = new();
        private readonly HashSet<GameObject> buttons = new();

        public void Visit(Graphic graphic, in UIPlacement placement, float groupAlpha, bool takesPointer)
        {
            if (graphic.color.a * groupAlpha <= 0.01f) return;
            var go = graphic.gameObject;
            if (graphic is Text { text.Length: > 0 } text)
            {
                Elements.Add(new Element(PathOf(go.transform), go, Ink(text, placement), text.text));
                return;
            }
            if (go.GetComponent<UIKeepClear>() is not null)
            {
                Elements.Add(new Element(PathOf(go.transform), go, placement.ScreenBounds, null, Surface: true));
                return;
            }
            // A button counts once, by its own rectangle, when its first visible graphic is drawn.
            var owner = go.GetComponent<Button>() is not null ? go : go.transform.parent?.gameObject;
            if (owner is null || owner.GetComponent<Button>() is null || !buttons.Add(owner)) return;
            var bounds = UILayout.Resolve(owner.transform, screenWidth, screenHeight, out var own) ? own.ScreenBounds : placement.ScreenBounds;
            Elements.Add(new Element(PathOf(owner.transform), owner, bounds, null));
        }

        private static Rect Ink(Text text, in UIPlacement placement)
        {
            var box = placement.ScreenBounds;
            float scale = placement.PixelScale.Y;
            float lines = 1, longest = 0, current = 0;
            foreach (char c in text.text)
            {
                if (c == '\n') { lines++; current = 0; continue; }
                current++;
                longest = MathF.Max(longest, current);
            }
            float w = MathF.Min(box.width, longest * CharacterWidth * text.fontSize * scale);
            float h = MathF.Min(box.height, lines * text.fontSize * scale);
            float h0 = text.alignment.Horizontal(), v0 = text.alignment.Vertical();
            float x = box.x + (box.width - w) * h0;
            float y = box.y + (box.height - h) * v0;
            return new Rect(x, y, w, h);
        }
    }
}
