/*
 * Compares two text descriptions of one scene: the first from SceneCollector and UISystem, the
 * second from FreshWalk, a recursive search written out here. Each theory row starts its own host
 * on the Fixture scene, collects once, lets Apply make a single named change, and collects again
 * with the same collector, so entries left over from the first pass would show. The text lists
 * names in order, so a wrong order fails just as a missing name does. A new change needs a row in
 * Changes and a case with the same string in Apply.
 */
using System.Numerics;
using Engine.Desktop;

namespace Engine.Tests.Rendering;

/// <summary>
/// The draw lists and the canvas list come from a scene index walked again only when the tree
/// changes shape. After every kind of change, what they hold must be what a fresh walk of the
/// whole scene finds, on the very next frame.
/// </summary>
public class DrawListCacheTests
{
    private sealed class Fixture
    {
        /// <summary>
        /// These are null until the host runs Build, so Apply may only use them after the host has
        /// started.
        /// </summary>
        public GameObject world = null!, a = null!, b = null!, hidden = null!, camera = null!, secondCamera = null!;
        public GameObject canvasA = null!, inner = null!, canvasB = null!, off = null!, nested = null!, template = null!;
        public MeshRenderer aRenderer = null!;

        public void Build()
        {
            world = new GameObject("World");
            a = Mesh("A", world.transform, Color.red);
            aRenderer = a.GetComponent<MeshRenderer>()!;
            b = Mesh("B", world.transform, new Color(0, 1, 0, 0.5f));
            // A second opaque mesh gives the sibling order something to show: moving A last turns
            // "A, A2" into "A2, A".
            Mesh("A2", world.transform, Color.red);
            var line = new GameObject("Line", world.transform).AddComponent<LineRenderer>();
            // Two points are the fewest with which FreshWalk counts a line as drawn.
            line.SetPositions([Vector3.Zero, Vector3.One]);
            new GameObject("Text", world.transform).AddComponent<Text3D>().text = "hi";
            camera = new GameObject("Camera", world.transform);
            camera.AddComponent<Camera>();
            // It stands after World among the roots, so the camera inside World is found first.
            // This one takes over when the other is deactivated or when it is itself moved to the
            // front.
            secondCamera = new GameObject("Second camera");
            secondCamera.AddComponent<Camera>();
            new GameObject("Sun").AddComponent<DirectionalLight>();
            hidden = new GameObject("Hidden", null, active: false);
            Mesh("Hidden mesh", hidden.transform, Color.blue);

            // An enabled canvas hides those below it from the list, while a disabled one lets the
            // search go on to its children. The starting list is therefore Canvas A, Nested,
            // Canvas B: Inner is covered by Canvas A, and Nested shows because Off is disabled.
            canvasA = Canvas("Canvas A", null, 0);
            inner = Canvas("Inner", canvasA.transform, 0);
            canvasB = Canvas("Canvas B", null, 1);
            off = Canvas("Off", null, 0);
            off.GetComponent<Canvas>()!.enabled = false;
            nested = Canvas("Nested", off.transform, 0);

            template = GameObject.CreateTemplate("Crate");
            Mesh("Crate mesh", template.transform, Color.white);
        }

        private static GameObject Mesh(string name, Transform? parent, Color color)
        {
            var go = new GameObject(name, parent);
            // Inside Fixture the bare name Mesh in an expression means this method, so the engine
            // type has to be written out in full.
            go.AddComponent<MeshRenderer>().Set(Engine.Rendering.Mesh.CreateBox(), new Material(color, name));
            return go;
        }

        private static GameObject Canvas(string name, Transform? parent, int order)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<Canvas>().sortingOrder = order;
            return go;
        }
    }

    /// <summary>
    /// The flag says whether the description must differ after the change. Without it, a change
    /// that did nothing would pass, since both walks would still agree. Layer and tag are not part
    /// of the description, so that row expects equal text.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "deactivate a mesh", true },
        { "activate a tree", true },
        { "re-parent under an inactive object", true },
        { "re-parent out of an inactive object", true },
        { "re-parent to the root", true },
        { "instantiate a template", true },
        { "create an object", true },
        { "destroy an object", true },
        { "destroy a parent", true },
        { "destroy a renderer", true },
        { "add a renderer", true },
        { "move among siblings", true },
        { "move among the roots", true },
        { "disable a renderer", true },
        { "make a material transparent", true },
        { "deactivate the camera", true },
        { "change a canvas's sort order", true },
        { "disable the outer canvas", true },
        { "enable a canvas holding another", true },
        { "destroy a canvas", true },
        { "move a canvas into another", true },
        { "change a layer and a tag", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_shows_in_the_lists_on_the_next_frame(string change, bool changesWhatIsDrawn)
    {
        var s = new Fixture();
        using var host = HeadlessHost.Start(scene: s.Build);
        var collector = new SceneCollector();
        host.Tick();
        collector.Collect(host.Context);
        var before = Describe(collector, host.Context);
        // The two must already agree before the change; otherwise a later mismatch could not be
        // blamed on it.
        Assert.Equal(FreshWalk(host.Context), before);

        // The creating and destroying calls in Apply take no context argument, so this host's
        // context is made the current one before they run.
        host.Context.MakeCurrent();
        Apply(s, change);
        // A single tick separates the change from the second collection, which is what holds the
        // lists to being right on the very next frame.
        host.Tick();
        collector.Collect(host.Context);
        var after = Describe(collector, host.Context);

        Assert.Equal(FreshWalk(host.Context), after);
        // Agreement with the fresh walk alone is not enough: this also proves that the change
        // reached the scene, or, for the layer and tag row, that it left the lists alone.
        if (changesWhatIsDrawn) Assert.NotEqual(before, after);
        else Assert.Equal(before, after);
    }

    private static void Apply(Fixture s, string change)
    {
        // Strings must match the rows of Changes exactly; an unknown one throws rather than
        // passing as a change without effect.
        switch (change)
        {
            case "deactivate a mesh": s.a.SetActive(false); break;
            case "activate a tree": s.hidden.SetActive(true); break;
            case "re-parent under an inactive object": s.a.transform.SetParent(s.hidden.transform); break;
            // Child 0 is the Hidden mesh, the only child. It becomes visible under World while its
            // former parent stays inactive.
            case "re-parent out of an inactive object": s.hidden.transform.GetChild(0).SetParent(s.world.transform); break;
            case "re-parent to the root": s.a.transform.SetParent(null); break;
            case "instantiate a template": GameObject.Instantiate(s.template, s.world.transform); break;
            case "create an object": new GameObject("Late").AddComponent<MeshRenderer>().Set(Mesh.CreateBox(), new Material(Color.red)); break;
            case "destroy an object": GameObject.Destroy(s.a); break;
            case "destroy a parent": GameObject.Destroy(s.world); break;
            case "destroy a renderer": GameObject.Destroy(s.aRenderer); break;
            case "add a renderer": s.camera.AddComponent<MeshRenderer>().Set(Mesh.CreateBox(), new Material(Color.red)); break;
            case "move among siblings": s.a.transform.SetAsLastSibling(); break;
            case "move among the roots": s.secondCamera.transform.SetAsFirstSibling(); break;
            case "disable a renderer": s.aRenderer.enabled = false; break;
            case "make a material transparent": s.aRenderer.sharedMaterial!.color = new Color(1, 0, 0, 0.5f); break;
            case "deactivate the camera": s.camera.SetActive(false); break;
            // Going from 0 to 2 puts Canvas A behind Canvas B, which has 1: the list becomes
            // Nested, Canvas B, Canvas A.
            case "change a canvas's sort order": s.canvasA.GetComponent<Canvas>()!.sortingOrder = 2; break;
            case "disable the outer canvas": s.canvasA.GetComponent<Canvas>()!.enabled = false; break;
            case "enable a canvas holding another": s.off.GetComponent<Canvas>()!.enabled = true; break;
            // Only the component goes. The object stays active, so Inner below it is no longer
            // covered and takes its place in the list.
            case "destroy a canvas": GameObject.Destroy(s.canvasA.GetComponent<Canvas>()); break;
            case "move a canvas into another": s.canvasB.transform.SetParent(s.canvasA.transform); break;
            case "change a layer and a tag": s.a.layer = 5; s.a.tag = "Player"; break;
            default: throw new ArgumentException(change);
        }
    }

    private static string Describe(SceneCollector c, EngineContext context)
    {
        // The collector holds no canvases, so they are asked of the UI system. Both sides then go
        // through the same formatting overload, so the texts can differ only in what was found.
        var canvases = UISystem.For(context)!.CollectCanvases();
        return Describe(c.Opaque, c.Blended, c.Camera, c.Light, canvases);
    }

    private static string Describe(IEnumerable<Component> opaque, IEnumerable<Component> blended, Camera? camera, DirectionalLight? light, IEnumerable<Canvas> canvases) =>
        $"opaque [{string.Join(", ", opaque.Select(x => x.name))}] blended [{string.Join(", ", blended.Select(x => x.name))}] " +
        $"camera {camera?.name} light {light?.name} canvases [{string.Join(", ", canvases.Select(x => x.name))}]";

    /// <summary>The lists as a plain walk over the whole scene finds them, with nothing kept between frames.</summary>
    private static string FreshWalk(EngineContext context)
    {
        var opaque = new List<Component>();
        var blended = new List<Component>();
        Camera? camera = null;
        DirectionalLight? light = null;
        var canvases = new List<Canvas>();
        // Depth first, an object before its children. An inactive object, or one waiting to be
        // destroyed, ends the walk for its whole subtree.
        void Draws(GameObject go)
        {
            if (!go.activeInHierarchy || go.IsDestroyPending) return;
            foreach (var c in go.Components)
            {
                switch (c)
                {
                    // A renderer without a material fails the transparency pattern and so counts
                    // as opaque.
                    case MeshRenderer { enabled: true, mesh: not null } mr: (mr.sharedMaterial is { isTransparent: true } ? blended : opaque).Add(mr); break;
                    case LineRenderer { enabled: true, positionCount: >= 2 } line: blended.Add(line); break;
                    case Text3D text when text.isVisible: blended.Add(text); break;
                    case ParticleEffect { isPlaying: true, enabled: true } effect: blended.Add(effect); break;
                    // The first enabled camera in walk order wins and later ones are ignored; the
                    // light below follows the same rule.
                    case Camera { enabled: true } cam: camera ??= cam; break;
                    case DirectionalLight { enabled: true } l: light ??= l; break;
                }
            }
            foreach (var child in go.transform.Children) Draws(child.gameObject);
        }
        void Canvases(GameObject go)
        {
            if (!go.activeInHierarchy || go.IsDestroyPending) return;
            // Returning here keeps canvases nested in an enabled one out of the list; a disabled
            // canvas falls through to its children.
            if (go.GetComponent<Canvas>() is { enabled: true } canvas) { canvases.Add(canvas); return; }
            foreach (var child in go.transform.Children) Canvases(child.gameObject);
        }
        foreach (var root in context.Roots) { Draws(root); Canvases(root); }
        // OrderBy is stable, so canvases with equal sortingOrder stay in walk order: Canvas A and
        // Nested, both 0, keep their places ahead of Canvas B.
        return Describe(opaque, blended, camera, light, canvases.OrderBy(c => c.sortingOrder));
    }
}
