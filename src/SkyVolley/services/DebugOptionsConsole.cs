using System.Reflection;

namespace SkyVolley.Services;

/// <summary>
/// The desktop's debug options console: F1 opens an overlay listing the public switches (boolean
/// properties) of its options object as toggles; a click flips one and the label shows the new
/// value read back from the object.
/// </summary>
public sealed class DebugOptionsConsole : Behaviour
{
    public const Key ToggleKey = Key.F1;
    private const float RowHeight = 64f;
    private const float RowWidth = 460f;

    public object options = new DebugOptions();

    private readonly List<(PropertyInfo property, Text label)> rows = new();
    private GameObject overlay = null!;

    public bool isOpen => overlay.activeSelf;

    /// <summary>The switches the console offers: every public, readable and writable boolean property, in declaration order.</summary>
    public static PropertyInfo[] SwitchesOf(object target)
    {
        var found = new List<PropertyInfo>();
        foreach (var p in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.PropertyType == typeof(bool) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) found.Add(p);
        return found.ToArray();
    }

    protected override void Awake()
    {
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        RectTransform.Ensure(gameObject).Stretch();

        overlay = new GameObject("DebugOptionsOverlay", transform, active: false);
        RectTransform.Ensure(overlay).Stretch();
        var shade = overlay.AddComponent<Image>();
        shade.color = new Color(0.05f, 0.06f, 0.1f, 0.88f);

        var title = Label(overlay.transform, "DebugOptionsTitle", "DEBUG OPTIONS (F1)", 30f);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(RowWidth, 60));

        var switches = SwitchesOf(options);
        for (int i = 0; i < switches.Length; i++) AddRow(switches[i], i);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) SetOpen(!isOpen);
    }

    public void SetOpen(bool open)
    {
        if (open) Refresh();
        overlay.SetActive(open);
    }

    /// <summary>Flips one switch; the console reads the value back, since setting it tells no one.</summary>
    public void Toggle(int index)
    {
        var property = rows[index].property;
        property.SetValue(options, !(bool)property.GetValue(options)!);
        Refresh();
    }

    private void Refresh()
    {
        foreach (var (property, label) in rows)
            label.text = $"{property.Name}: {((bool)property.GetValue(options)! ? "ON" : "OFF")}";
    }

    private void AddRow(PropertyInfo property, int index)
    {
        var row = new GameObject("DebugOption_" + property.Name, overlay.transform);
        RectTransform.Ensure(row).Place(new Vector2(0.5f, 1f), new Vector2(0, -180 - index * (RowHeight + 12)), new Vector2(RowWidth, RowHeight));
        var face = row.AddComponent<Image>();
        face.shape = ImageShape.RoundedRectangle;
        face.color = new Color(0.2f, 0.26f, 0.38f, 1f);
        var button = row.AddComponent<Button>();
        button.onClick.AddListener(() => Toggle(index));
        var label = Label(row.transform, "Label", property.Name, 24f);
        label.rectTransform.Stretch();
        label.raycastTarget = false;
        rows.Add((property, label));
    }

    private static Text Label(Transform parent, string name, string text, float size)
    {
        var go = new GameObject(name, parent);
        RectTransform.Ensure(go);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = Color.white;
        return label;
    }
}
