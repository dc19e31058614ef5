namespace Engine.UI;

/// <summary>Interface helpers for tests on the headless host: clicks go through the real input path and hit test.</summary>
public static class UIHostExtensions
{
    /// <summary>
    /// Clicks the centre of the active button named <paramref name="buttonName"/>: a press in
    /// one frame and a release in the next, through the input state. Returns whether that
    /// button reported a click (false when something above it took the press, or it is not
    /// interactable).
    /// </summary>
    public static bool Click(this HeadlessHost host, string buttonName)
    {
        host.Context.MakeCurrent();
        var button = FindButton(host.Context, buttonName)
            ?? throw new InvalidOperationException($"No active button named '{buttonName}' in the scene.");
        var centre = ScreenCenter(host, button);
        bool clicked = false;
        void OnClick() => clicked = true;
        button.onClick.AddListener(OnClick);
        try { host.ClickAt(centre); }
        finally { button.onClick.RemoveListener(OnClick); }
        return clicked;
    }

    /// <summary>The screen centre (bottom-left origin, +Y up) of the active interface element named <paramref name="elementName"/>.</summary>
    public static Vector2 ScreenPointOf(this HeadlessHost host, string elementName)
    {
        host.Context.MakeCurrent();
        var go = FindActive(host.Context, elementName, requireButton: false)
            ?? throw new InvalidOperationException($"No active object named '{elementName}' in the scene.");
        var input = host.Context.Input;
        if (!UILayout.Resolve(go.transform, input.screenWidth, input.screenHeight, out var p))
            throw new InvalidOperationException($"'{elementName}' is not under a canvas.");
        return p.ScreenCenter;
    }

    private static Vector2 ScreenCenter(HeadlessHost host, Button button)
    {
        var input = host.Context.Input;
        if (!UILayout.Resolve(button.transform, input.screenWidth, input.screenHeight, out var p))
            throw new InvalidOperationException($"Button '{button.name}' is not under a canvas.");
        return p.ScreenCenter;
    }

    private static Button? FindButton(EngineContext context, string name) =>
        FindActive(context, name, requireButton: true)?.GetComponent<Button>();

    private static GameObject? FindActive(EngineContext context, string name, bool requireButton)
    {
        var roots = context.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindActive(roots[i], name, requireButton);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name, bool requireButton)
    {
        if (!go.activeInHierarchy || go.IsDestroyPending) return null;
        if (go.name == name && (!requireButton || go.GetComponent<Button>() is not null)) return go;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindActive(children[i].gameObject, name, requireButton);
            if (found is not null) return found;
        }
        return null;
    }
}
