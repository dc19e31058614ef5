namespace SkyVolley.Scene;

/// <summary>Small builders for the interface's elements: placed rectangles, shapes, labels, panels and buttons.</summary>
internal static class InterfaceWidgets
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);

    public const float ButtonFontSize = 42f;
    private const float BaseDrop = -9f;
    private const float ButtonCorner = 28f;

    /// <summary>An empty element at <paramref name="position"/> from its anchor point.</summary>
    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        RectTransform.Ensure(go).Place(anchor, position, size);
        return go;
    }

    /// <summary>An element that fills its parent.</summary>
    public static GameObject Fill(string name, Transform parent, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        RectTransform.Ensure(go).Stretch();
        return go;
    }

    /// <summary>A full-screen panel group, shown (opaque, taking taps) or hidden (inactive, clear, taking none until faded in).</summary>
    public static CanvasGroup Panel(string name, Transform parent, bool shown)
    {
        var go = Fill(name, parent, active: shown);
        var group = go.AddComponent<CanvasGroup>();
        group.alpha = shown ? 1f : 0f;
        group.interactable = shown;
        return group;
    }

    public static Image Shape(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        ImageShape shape = ImageShape.RoundedRectangle, float cornerRadius = 16f, bool catchesPointer = false, bool active = true)
    {
        var image = Node(name, parent, anchor, position, size, active).AddComponent<Image>();
        image.color = color;
        image.shape = shape;
        image.cornerRadius = cornerRadius;
        image.raycastTarget = catchesPointer;
        return image;
    }

    public static Image Picture(string name, Transform parent, Vector2 position, Vector2 size, Texture texture, Color tint, bool active = true)
    {
        var image = Node(name, parent, Centre, position, size, active).AddComponent<Image>();
        image.texture = texture;
        image.color = tint;
        image.raycastTarget = false;
        return image;
    }

    public static Text Label(string name, Transform parent, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var label = Node(name, parent, anchor, position, size).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A label over the 3D picture: a soft dark copy just below it keeps it readable over bright ground and sky.</summary>
    public static Text ShadowedLabel(string name, Transform parent, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        float drop = MathF.Max(2f, fontSize * 0.06f);
        Label(name + "Shadow", parent, text, fontSize, InterfaceArt.Shadow, anchor, position + new Vector2(drop * 0.6f, -drop), size);
        return Label(name, parent, text, fontSize, color, anchor, position, size);
    }

    /// <summary>A darkened full-screen ground behind a panel's content, so its texts read over any scene.</summary>
    public static void Backdrop(Transform panel)
    {
        var image = Fill("Backdrop", panel).AddComponent<Image>();
        image.color = InterfaceArt.Backdrop;
        image.raycastTarget = false;
    }

    /// <summary>
    /// A button with a base (its darker lower edge) and a face, its label on top, and the press
    /// feedback of the screens; clicks go to <paramref name="onClick"/>.
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        Color baseColor, Color faceColor, UIController ui, Action onClick, out Image baseImage, out Image faceImage)
    {
        var go = Node(name, parent, anchor, position, size);
        var button = go.AddComponent<Button>();
        baseImage = Layer("Base", go.transform, size, BaseDrop, baseColor);
        faceImage = Layer("Face", go.transform, size, 0f, faceColor);
        Label("Label", go.transform, text, ButtonFontSize, InterfaceArt.TextLight, Centre, new Vector2(0f, 2f), size);
        WirePress(button, go, ui, onClick);
        return button;
    }

    /// <summary>A round button: a darker base under a face with a white picture on it, with the press feedback of the screens.</summary>
    public static Button IconButton(string name, Transform parent, Vector2 anchor, Vector2 position, float diameter, Texture icon,
        Color baseColor, Color faceColor, UIController ui, Action onClick)
    {
        var size = new Vector2(diameter, diameter);
        var go = Node(name, parent, anchor, position, size);
        var button = go.AddComponent<Button>();
        Shape("Base", go.transform, Centre, new Vector2(0f, BaseDrop * 0.6f), size, baseColor, ImageShape.Circle, catchesPointer: true);
        Shape("Face", go.transform, Centre, Vector2.Zero, size, faceColor, ImageShape.Circle, catchesPointer: true);
        Picture("Icon", go.transform, Vector2.Zero, size * 0.64f, icon, InterfaceArt.TextLight);
        WirePress(button, go, ui, onClick);
        return button;
    }

    /// <summary>Clicks go to <paramref name="onClick"/>; pointer down and up give the screens' press feedback.</summary>
    public static void WirePress(Button button, GameObject go, UIController ui, Action onClick)
    {
        button.onClick.AddListener(onClick);
        button.onPressDown.AddListener(() => ui.OnButtonPressedDown(go));
        button.onPressUp.AddListener(() => ui.OnButtonPressedUp(go));
    }

    /// <summary>A second base and face of another colour, inactive, placed under the label.</summary>
    public static (GameObject bg, GameObject face) Variant(Button button, string prefix, Color baseColor, Color faceColor)
    {
        var t = button.transform;
        var size = button.rectTransform.sizeDelta;
        var bg = Layer(prefix + "Base", t, size, BaseDrop, baseColor);
        var face = Layer(prefix + "Face", t, size, 0f, faceColor);
        // Under the label, which stays the last child.
        int labelIndex = t.childCount - 3;
        bg.transform.SetSiblingIndex(labelIndex);
        face.transform.SetSiblingIndex(labelIndex + 1);
        bg.gameObject.SetActive(false);
        face.gameObject.SetActive(false);
        return (bg.gameObject, face.gameObject);
    }

    private static Image Layer(string name, Transform button, Vector2 size, float dropY, Color color)
    {
        var image = Shape(name, button, Centre, new Vector2(0f, dropY), size, color, ImageShape.RoundedRectangle, ButtonCorner, catchesPointer: true);
        return image;
    }
}
