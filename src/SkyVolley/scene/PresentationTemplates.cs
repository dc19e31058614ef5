namespace SkyVolley.Scene;

/// <summary>
/// The presentation's templates and shared assets, made once per engine context: the crosshair
/// marker, the aim-curve line material and the camera's post-effect settings.
/// </summary>
public sealed class PresentationTemplates
{
    // Bold enough to read at the 12 to 15 m where the curves lie.
    private const float RingOuter = 0.36f;
    private const float RingInner = 0.26f;
    private const float TickLength = 0.1f;
    private const float TickWidth = 0.07f;
    private const float DotRadius = 0.06f;
    /// <summary>The dark edge around every shape, so the marker reads on any colour (a red shirt, the sky).</summary>
    private const float OutlineWidth = 0.045f;
    /// <summary>The outline sits just behind the shapes (+Z is away from the camera the marker faces).</summary>
    private const float OutlineDepth = 0.02f;

    private static readonly Color CrossairColour = new(1f, 0.22f, 0.18f);
    private static readonly Color OutlineColour = new(0.05f, 0.04f, 0.06f);
    private static readonly Color CurveColour = new(1f, 1f, 1f);
    /// <summary>The colourise colour: a light gray, its alpha (the gray amount) written by the rig.</summary>
    private static readonly Color32 GrayTone = new(200, 200, 200, 0);

    private static readonly ContextLocal<PresentationTemplates?> built = new();

    public GameObject crossair = null!;
    public Material curveLineMat = null!;
    public PostEffectSettings postEffectSettings = null!;

    public static PresentationTemplates Get() => built.Value ??= new PresentationTemplates
    {
        crossair = BuildCrossair(),
        // Clear until a curve is shown: the fades of the curves act on it. The lines' own colours are
        // made clear when they are built, so the material's colour alone draws them.
        curveLineMat = new Material(CurveColour.WithAlpha(0f), "CurveLine") { unlit = true, vertexColors = false },
        postEffectSettings = new PostEffectSettings { name = "GrayScale", colorize = GrayTone },
    };

    /// <summary>A ring with ticks and a centre dot with a dark outline, facing along its forward axis and drawn over
    /// the whole scene (an enemy's body never hides it); each copy fades on its own materials, clear at first.</summary>
    private static GameObject BuildCrossair()
    {
        var root = GameObject.CreateTemplate("Crossair");
        var controller = root.AddComponent<CrossairController>();
        AddShape(root, "RingOutline", CrossairMesh.Ring(RingOuter + OutlineWidth, RingInner - OutlineWidth, TickLength, TickWidth + 2 * OutlineWidth), OutlineColour, OutlineDepth);
        AddShape(root, "DotOutline", CrossairMesh.Dot(DotRadius + OutlineWidth), OutlineColour, OutlineDepth);
        controller.tinted = [AddShape(root, "Ring", CrossairMesh.Ring(RingOuter, RingInner, TickLength, TickWidth), CrossairColour, 0f),
            AddShape(root, "Dot", CrossairMesh.Dot(DotRadius), CrossairColour, 0f)];
        return root;
    }

    private static MeshRenderer AddShape(GameObject root, string name, Mesh mesh, Color colour, float depth)
    {
        var go = new GameObject(name, root.transform);
        go.transform.localPosition = new Vector3(0, 0, depth);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = new Material(colour.WithAlpha(0f), "Crossair" + name) { unlit = true, drawOnTop = true };
        return renderer;
    }
}
