namespace Engine.UI;

/// <summary>
/// The anchored rectangle of an interface element. The anchors (fractions of the parent's
/// rectangle) give the reference the element hangs from; the element's size is the anchors'
/// span plus <see cref="sizeDelta"/>; its <see cref="pivot"/> (a fraction of its own size) sits
/// at <see cref="anchoredPosition"/> from the anchors' reference point. The anchored position
/// is the object's local position (X, Y), so moving the object's transform moves the element;
/// the transform's local scale and Z rotation apply about the pivot. Canvas units, +Y up.
/// </summary>
public sealed class RectTransform : Component, IAnchoredRect
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y); }
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    Vector2 IAnchoredRect.AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = value;
    }

    public Vector3 anchoredPosition3D
    {
        get => transform.localPosition;
        set => transform.localPosition = value;
    }

    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    /// <summary>Anchors at both corners of the parent and no size change: fills the parent.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? new Vector2(0.5f, 0.5f);
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    /// <summary>The element's placement on the current screen (computed now, from the canvas down).</summary>
    public UIPlacement placement
    {
        get
        {
            var screen = EngineContext.Current.Input;
            return UILayout.Resolve(transform, screen.screenWidth, screen.screenHeight, out var p)
                ? p
                : throw new InvalidOperationException($"'{name}' is not under a canvas.");
        }
    }

    /// <summary>The rectangle in the element's own units, with the pivot at the origin.</summary>
    public Rect rect => placement.LocalRect;

    /// <summary>The centre of the rectangle in screen pixels (bottom-left origin, +Y up).</summary>
    public Vector2 screenCenter => placement.ScreenCenter;

    /// <summary>The smallest screen rectangle holding the element's four corners.</summary>
    public Rect screenRect => placement.ScreenBounds;

    public bool ContainsScreenPoint(Vector2 screenPoint) => placement.Contains(screenPoint);

    /// <summary>Adds a rectangle to an object that has none, and returns the object's rectangle.</summary>
    public static RectTransform Ensure(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
