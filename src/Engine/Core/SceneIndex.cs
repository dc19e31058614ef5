namespace Engine.Core;

/// <summary>
/// What one walk over the active part of a context's scene found, for the renderer and the
/// interface alike: the components that may draw, and the canvases. The walk runs again only
/// after the tree changed shape (<see cref="HierarchyChanges"/>); state that can change without
/// that (a renderer's enabled flag, a mesh, a material, a canvas's enabled flag and sort order) is
/// left for the readers to check each frame.
/// </summary>
internal sealed class SceneIndex
{
    private readonly EngineContext context;
    private long builtAt;
    private bool built;

    // Room for a large level's drawables, so that the walks of play (a bullet shown, a panel
    // opened) do not grow the lists; a bigger scene grows them once.
    private const int ExpectedDrawables = 1024;
    private const int ExpectedCanvases = 32;

    /// <summary>Meshes, lines, 3D texts, particle effects, cameras and lights, in scene order.</summary>
    public readonly List<Component> Drawables = new(ExpectedDrawables);

    /// <summary>Each object's first canvas, in scene order, wherever it is (also inside another canvas).</summary>
    public readonly List<Canvas> Canvases = new(ExpectedCanvases);

    /// <summary>For each entry of <see cref="Canvases"/>, the index of the nearest canvas above it, or -1.</summary>
    public readonly List<int> CanvasParents = new(ExpectedCanvases);

    /// <summary>Walks made so far (for benchmarks: how often the tree changed shape between frames).</summary>
    public int Walks { get; private set; }

    public SceneIndex(EngineContext context) => this.context = context;

    /// <summary>Walks the scene again if its shape changed since the last walk.</summary>
    public void Refresh()
    {
        long now = HierarchyChanges.VersionOf(context);
        if (built && now == builtAt) return;
        built = true;
        builtAt = now;
        Walks++;
        Drawables.Clear();
        Canvases.Clear();
        CanvasParents.Clear();
        var roots = context.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], -1);
    }

    private void Visit(GameObject go, int canvasAbove)
    {
        if (!go.activeInHierarchy || go.IsDestroyPending) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer or LineRenderer or Text3D or ParticleEffect or Camera or DirectionalLight or ShadowPlane)
                Drawables.Add(components[i]);
        if (go.GetComponent<Canvas>() is { } canvas)
        {
            Canvases.Add(canvas);
            CanvasParents.Add(canvasAbove);
            canvasAbove = Canvases.Count - 1;
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, canvasAbove);
    }
}
