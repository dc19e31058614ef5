/*
 * Checks what GameObject.Instantiate copies and in which order the copy comes to life. BuildEnemy
 * makes a small tree whose root Brain refers to objects inside and outside the tree in many
 * shapes, and the tests compare those references in the clone. Other tests cover templates, which
 * stay inert while their clones wake, the flags of live objects, and a tree that changes during
 * its own Awake. Brain and Recorder report their calls to the current CallLog, which the tests
 * read back.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class CloningTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own log and host. Creating the log
    /// also makes it CallLog.Current, which has to happen before a Recorder is constructed, since
    /// that takes the log over at once.
    /// </summary>
    private readonly CallLog log = new();
    private readonly HeadlessHost host = HeadlessHost.Start();

    public void Dispose() => host.Dispose();

    private sealed class Part : Component { public int hits; }

    /// <summary>
    /// The fields hold references and values in different shapes, so that a clone shows how each
    /// shape is treated.
    /// </summary>
    private sealed class Brain : Behaviour
    {
        public GameObject? head;
        public Brain? self;
        public Part? headPart;
        public Transform[] parts = [];
        public List<Part> pieces = new();
        public IReadOnlyList<GameObject> viaInterface = [];
        /// <summary>
        /// The declared type says nothing about the content, so only the value itself shows that it
        /// is an object of the tree and must be redirected.
        /// </summary>
        public object? boxed;
        public Transform? outside;
        public Part? outsidePart;
        public int[] numbers = [];
        public List<string> names = new();
        public GameObject[][] nested = [];
        /// <summary>
        /// A delegate is left null in the copy, even without the attribute used below.
        /// </summary>
        public Action? callback;
        [NotCloned] public List<int>? cache;
        public bool activeAtAwake;
        public int awakeCount;

        protected internal override void Awake()
        {
            awakeCount++;
            // Read inside Awake to prove that the clone is already active in its tree at that
            // moment, not only after Instantiate returns.
            activeAtAwake = gameObject.activeInHierarchy;
            CallLog.Current?.Add(gameObject.name + ".Awake");
        }

        protected internal override void OnEnable() => CallLog.Current?.Add(gameObject.name + ".OnEnable");
    }

    /// <summary>Root "Enemy" (Brain) with children "Head" (Part, Brain) and "Body" (Part); references in every shape.</summary>
    private static (GameObject Root, Brain Brain, GameObject Outside) BuildEnemy(GameObject root)
    {
        // Has no parent, so it is not in the cloned tree, and references to it must survive
        // unchanged.
        var outside = new GameObject("Outside");
        var outsidePart = outside.AddComponent<Part>();
        var head = new GameObject("Head", root.transform);
        var headPart = head.AddComponent<Part>();
        head.AddComponent<Brain>();
        var body = new GameObject("Body", root.transform);
        var bodyPart = body.AddComponent<Part>();
        // Under a live root Awake runs right here, before the fields below are set; under a
        // template it does not run at all.
        var brain = root.AddComponent<Brain>();
        brain.head = head;
        brain.self = brain;
        brain.headPart = headPart;
        brain.parts = [head.transform, body.transform, outside.transform];
        brain.pieces = [headPart, bodyPart, outsidePart];
        brain.viaInterface = new List<GameObject> { head, outside };
        brain.boxed = body;
        brain.outside = outside.transform;
        brain.outsidePart = outsidePart;
        brain.numbers = [1, 2, 3];
        brain.names = ["a"];
        brain.nested = [[head, outside]];
        brain.callback = () => { };
        brain.cache = [7];
        return (root, brain, outside);
    }

    [Fact]
    public void References_into_the_tree_point_at_the_copy_and_references_outside_stay()
    {
        var (root, brain, outside) = BuildEnemy(new GameObject("Enemy"));
        var clone = GameObject.Instantiate(root);
        var copy = clone.GetComponent<Brain>()!;
        // Children keep their order in the copy: Head was created first and is child 0, Body is
        // child 1.
        var cloneHead = clone.transform.GetChild(0).gameObject;
        var cloneBody = clone.transform.GetChild(1).gameObject;

        Assert.NotSame(brain, copy);
        Assert.Same(cloneHead, copy.head);
        Assert.Same(copy, copy.self);
        Assert.Same(cloneHead.GetComponent<Part>(), copy.headPart);
        // The array mixes both kinds, so entries are redirected one by one: the first two to the
        // copy's children, the third not at all.
        Assert.Equal([cloneHead.transform, cloneBody.transform, outside.transform], copy.parts);
        Assert.Equal([cloneHead.GetComponent<Part>()!, cloneBody.GetComponent<Part>()!, outside.GetComponent<Part>()!], copy.pieces);
        Assert.Equal([cloneHead, outside], copy.viaInterface);
        Assert.Same(cloneBody, copy.boxed);
        Assert.Same(outside.transform, copy.outside);
        Assert.Same(brain.outsidePart, copy.outsidePart);
        Assert.Equal([cloneHead, outside], copy.nested[0]);

        // Containers are the copy's own: changing them leaves the original alone.
        Assert.NotSame(brain.numbers, copy.numbers);
        Assert.NotSame(brain.pieces, copy.pieces);
        copy.numbers[0] = 99;
        copy.names.Add("b");
        Assert.Equal([1, 2, 3], brain.numbers);
        Assert.Equal(["a"], brain.names);
        Assert.Equal(["a", "b"], copy.names);

        Assert.Null(copy.callback);
        Assert.Null(copy.cache);
        // Cloning must leave the source as it was, with the same two children and its own Head.
        Assert.Equal([head(root), "Body"], root.transform.Children.Select(t => t.name).ToArray());
        Assert.Same(root.transform.GetChild(0).gameObject, brain.head);

        static string head(GameObject r) => r.transform.GetChild(0).name;
    }

    [Fact]
    public void A_template_clone_comes_out_active_under_its_parent_with_creation_and_enable_already_run()
    {
        var template = GameObject.CreateTemplate("Enemy");
        var (_, brain, _) = BuildEnemy(template);
        var parent = new GameObject("Level").transform;
        log.Clear();

        var clone = GameObject.Instantiate(template, parent);

        // The parent comes before the child, and each object finishes Awake and OnEnable before
        // the next begins. Body logs nothing because it has only a Part.
        Assert.Equal(["Enemy.Awake", "Enemy.OnEnable", "Head.Awake", "Head.OnEnable"], log.Entries);
        Assert.True(clone.activeSelf);
        Assert.True(clone.activeInHierarchy);
        Assert.False(clone.IsTemplate);
        Assert.Same(parent, clone.transform.parent);
        var copy = clone.GetComponent<Brain>()!;
        Assert.True(copy.activeAtAwake);
        Assert.Equal(1, copy.awakeCount);
        Assert.Same(clone.transform.GetChild(0).gameObject, copy.head);

        // The template itself stays inert.
        Assert.Equal(0, brain.awakeCount);
        Assert.False(template.activeInHierarchy);
        host.RunFrames(2);
        Assert.Equal(0, brain.awakeCount);
        // The search returns the clone's root before its child and leaves out the two Brains in
        // the template.
        Assert.Equal([copy, clone.transform.GetChild(0).GetComponent<Brain>()!], SceneQuery.FindAll<Brain>());
    }

    [Fact]
    public void A_clone_of_a_live_object_keeps_its_active_and_enabled_flags()
    {
        var root = new GameObject("Live");
        root.AddComponent<Brain>();
        var off = new GameObject("OffChild", root.transform, active: false);
        off.AddComponent<Brain>();
        var disabled = new GameObject("DisabledChild", root.transform).AddComponent<Brain>();
        disabled.enabled = false;
        root.SetActive(false);
        // Building the live tree has already logged calls of its own; clearing them leaves only
        // what the clone causes.
        log.Clear();

        var clone = GameObject.Instantiate(root);
        Assert.False(clone.activeSelf);
        // The clone takes over the inactive flag of its root, so nothing in it wakes until it is
        // activated.
        Assert.Empty(log.Entries);

        clone.SetActive(true);
        // DisabledChild is an active object with a disabled Brain, so it gets Awake but no
        // OnEnable. OffChild is itself inactive, so its Brain is not woken.
        Assert.Equal(["Live.Awake", "Live.OnEnable", "DisabledChild.Awake"], log.Entries);
        Assert.False(clone.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(clone.transform.GetChild(1).GetComponent<Brain>()!.enabled);
    }

    [Fact]
    public void Instantiate_places_the_clone_and_returns_the_matching_component()
    {
        var template = GameObject.CreateTemplate("Bullet");
        var first = template.AddComponent<Part>();
        var second = template.AddComponent<Part>();
        second.hits = 2;
        template.layer = 9;
        template.tag = "Ammo";
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);

        // Passing a component clones its whole object and returns that component's counterpart.
        // With two Parts on the object, hits = 2 tells the second from the first.
        var copy = GameObject.Instantiate(second, new Vector3(1, 2, 3), rotation);

        Assert.NotSame(second, copy);
        Assert.Equal(2, copy.hits);
        // Component order is kept, and the transform does not take up the first index.
        Assert.Same(copy, copy.gameObject.Components[1]);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, copy.transform.rotation)) > 0.99999f);
        Assert.Equal(9, copy.gameObject.layer);
        Assert.Equal("Ammo", copy.gameObject.tag);
        Assert.Same(first.gameObject, template);
    }

    private sealed class Builder : Behaviour
    {
        protected internal override void Awake()
        {
            // Grows the tree while it is being brought to life.
            var extra = new GameObject("Extra", transform);
            extra.AddComponent<Recorder>();
            gameObject.AddComponent<Recorder>(); // awake at once, under the object's name
            // Child 0 is Existing, which came with the clone. It is switched off before its own
            // turn to wake, so its Recorder must log nothing.
            transform.GetChild(0).gameObject.SetActive(false);
        }
    }

    [Fact]
    public void Awake_may_add_children_and_components_or_deactivate_parts_while_a_clone_comes_to_life()
    {
        var template = GameObject.CreateTemplate("Grower");
        new GameObject("Existing", template.transform).AddComponent<Recorder>();
        template.AddComponent<Builder>();

        var clone = GameObject.Instantiate(template);

        Assert.Equal(["Awake", "OnEnable"], log.Of("Extra"));
        // AddComponent has already woken this Recorder during Awake, so the pass that wakes the
        // clone must not call it a second time.
        Assert.Equal(["Awake", "OnEnable"], log.Of("Grower"));
        Assert.Empty(log.Of("Existing"));
        Assert.False(clone.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal(2, clone.transform.childCount);
    }
}
