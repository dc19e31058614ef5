namespace Engine.UI;

/// <summary>Lays out interface trees: the rectangle of each element from its canvas down.</summary>
public static class UILayout
{
    /// <summary>The placement of a canvas's own rectangle: the whole screen in canvas units.</summary>
    public static UIPlacement CanvasPlacement(Canvas canvas, int screenWidth, int screenHeight)
    {
        var s = canvas.ScaleFor(screenWidth, screenHeight);
        return new UIPlacement(Matrix3x2.CreateScale(s), Vector2.Zero, new Vector2(screenWidth / s, screenHeight / s));
    }

    /// <summary>The placement of <paramref name="child"/> inside its parent's placement.</summary>
    public static UIPlacement Child(in UIPlacement parent, Transform child)
    {
        var rt = child.gameObject.GetComponent<RectTransform>();
        // An object without a rectangle fills its parent.
        Vector2 aMin = rt?.anchorMin ?? Vector2.Zero, aMax = rt?.anchorMax ?? Vector2.One;
        Vector2 pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f), sizeDelta = rt?.sizeDelta ?? Vector2.Zero;
        var local = child.localPosition;
        var minPt = parent.RectMin + aMin * parent.Size;
        var maxPt = parent.RectMin + aMax * parent.Size;
        var size = maxPt - minPt + sizeDelta;
        var pivotPos = minPt + (maxPt - minPt) * pivot + new Vector2(local.X, local.Y);
        var scale = child.localScale;
        var q = child.localRotation;
        float angle = 2f * MathF.Atan2(q.Z, q.W); // the turn about Z; other axes do not apply on a flat canvas
        var toParent = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPos);
        return new UIPlacement(toParent * parent.ToScreen, -pivot * size, size);
    }

    /// <summary>The outermost enabled canvas at or above <paramref name="t"/>, or null.</summary>
    public static Canvas? RootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x is not null; x = x.parent)
            if (x.gameObject.GetComponent<Canvas>() is { enabled: true } c) found = c;
        return found;
    }

    /// <summary>The placement of an element on a screen of the given size; false when it is under no canvas.</summary>
    public static bool Resolve(Transform t, int screenWidth, int screenHeight, out UIPlacement placement)
    {
        var canvas = RootCanvas(t);
        if (canvas is null) { placement = default; return false; }
        placement = ResolveFrom(canvas.transform, t, screenWidth, screenHeight, canvas);
        return true;
    }

    private static UIPlacement ResolveFrom(Transform root, Transform t, int w, int h, Canvas canvas)
    {
        if (t == root) return CanvasPlacement(canvas, w, h);
        var parent = ResolveFrom(root, t.parent!, w, h, canvas);
        return Child(parent, t);
    }

    /// <summary>Every panel group at or above <paramref name="t"/> lets the pointer in (interactable, blocking, visible).</summary>
    public static bool GroupsAllowPointer(Transform t)
    {
        for (var x = t; x is not null; x = x.parent)
        {
            var comps = x.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && !Allows(g)) return false;
        }
        return true;
    }

    /// <summary>The product of the opacities of the panel groups at or above <paramref name="t"/>.</summary>
    public static float GroupAlpha(Transform t)
    {
        float a = 1f;
        for (var x = t; x is not null; x = x.parent)
        {
            var comps = x.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g) a *= g.alpha;
        }
        return a;
    }

    private static bool Allows(CanvasGroup g) => g.interactable && g.blocksRaycasts && g.alpha > CanvasGroup.VisibleAlpha;

    /// <summary>Visits every graphic of a canvas in drawing order: parents before children, earlier siblings first.</summary>
    public static void Walk(Canvas canvas, int screenWidth, int screenHeight, IUIVisitor visitor)
    {
        var go = canvas.gameObject;
        if (!canvas.enabled || !go.activeInHierarchy) return;
        var root = CanvasPlacement(canvas, screenWidth, screenHeight);
        WalkObject(go, root, 1f, true, visitor);
    }

    private static void WalkObject(GameObject go, in UIPlacement placement, float alpha, bool takesPointer, IUIVisitor visitor)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g)
            {
                alpha *= g.alpha;
                takesPointer &= Allows(g);
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { enabled: true } graphic && !graphic.IsDestroyPending)
                visitor.Visit(graphic, placement, alpha, takesPointer);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.gameObject.activeInHierarchy || child.gameObject.IsDestroyPending) continue;
            WalkObject(child.gameObject, Child(placement, child), alpha, takesPointer, visitor);
        }
    }
}
