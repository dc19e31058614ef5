/*
 * Reloads scene 0 on a headless host and checks what is destroyed, what is kept and what is built
 * again. Each test hands a static builder to HeadlessHost.Start, which runs it at once, then holds
 * references to objects of that first build. A reload asked for through SceneManager.LoadScene is
 * carried out by the following or current Tick, which runs the same builder again. Survivors are
 * told from rebuilt objects by reference, since both builds use the same names.
 */
namespace Engine.Tests.Core;

public class SceneReloadTests
{
    /// <summary>Keeps the first copy alive across reloads; later copies remove themselves at creation.</summary>
    private sealed class Services : Behaviour
    {
        public static Services? instance;
        /// <summary>
        /// Counts only the calls that get past the guard in Awake, so a copy that destroys itself
        /// keeps 0 and the survivor stays at 1.
        /// </summary>
        public int awakeCount;

        protected internal override void Awake()
        {
            // On the second build the field still holds the living first copy, so the new copy
            // leaves without taking its place.
            if (instance is not null && instance.IsAlive)
            {
                GameObject.Destroy(gameObject);
                return;
            }
            instance = this;
            awakeCount++;
            GameObject.DontDestroyOnLoad(gameObject);
        }
    }

    private static int builds;

    private static void BuildScene()
    {
        builds++;
        var services = new GameObject("Services");
        services.AddComponent<Services>();
        // In a later copy this child is made after its object asked to be destroyed.
        new GameObject("ServicesChild", services.transform).AddComponent<Recorder>();
        var level = new GameObject("Level");
        new GameObject("Stage1", level.transform).AddComponent<Recorder>();
    }

    [Fact]
    public void Reloading_scene_0_rebuilds_everything_but_the_survivors_at_the_end_of_the_frame()
    {
        var log = new CallLog();
        // Both statics outlast a host and must be reset before Start, because the builder already
        // runs inside it.
        builds = 0;
        Services.instance = null;
        using var host = HeadlessHost.Start(scene: BuildScene);
        // One fixed step per frame, so the reload frame logs exactly one FixedUpdate.
        host.Context.Clock.FixedDeltaTime = host.FrameDelta;
        int loadedEvents = 0;
        host.Context.SceneLoaded += () => loadedEvents++;
        var firstServices = Services.instance!;
        var firstStage = GameObject.Find("Stage1")!;
        host.RunFrames(30);
        Assert.True(Clock.timeSinceLevelLoad > 0.4f);
        log.Clear();

        var stray = new GameObject("CreatedThisFrame");
        // The request comes in the middle of Update, yet the old stage still gets its LateUpdate.
        firstStage.GetComponent<Recorder>()!.onUpdate = _ => SceneManager.LoadScene(0);
        host.Tick();

        Assert.Equal(2, builds);
        // The handler was added after the first build, so only the reload counts.
        Assert.Equal(1, loadedEvents);
        // The old level went at the end of the frame, after its late update.
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy", "Awake", "OnEnable"], log.Of("Stage1"));
        Assert.False(firstStage.IsAlive);
        Assert.False(stray.IsAlive);
        var newStage = GameObject.Find("Stage1")!;
        Assert.NotSame(firstStage, newStage);

        // The survivor, child included, kept running without a second creation; the new copy removed itself.
        Assert.Same(firstServices, Services.instance);
        Assert.Equal(1, firstServices.awakeCount);
        Assert.True(firstServices.IsAlive);
        // The log is read by object name, so this also shows that the second copy's child logged
        // nothing.
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate"], log.Of("ServicesChild"));
        host.Tick();
        Assert.Single(host.Context.Roots, r => r.name == "Services");
        Assert.Equal(new[] { "Services", "Level" }, host.Context.Roots.Select(r => r.name));
        Assert.True(Clock.timeSinceLevelLoad < 0.05f);
        Assert.True(Clock.time > 0.5f);
        Assert.Contains("Start", log.Of("Stage1"));

        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(1));
    }

    private static void BuildTree()
    {
        var root = new GameObject("Root");
        var branch = new GameObject("Branch", root.transform);
        var kept = new GameObject("KeptChild", branch.transform);
        new GameObject("Sibling", root.transform);
        // If a rebuild finds the earlier KeptChild, the new one is left unmarked.
        if (GameObject.Find("KeptChild") == kept) GameObject.DontDestroyOnLoad(kept);
    }

    [Fact]
    public void Keeping_a_child_across_a_reload_keeps_its_whole_root_tree()
    {
        using var host = HeadlessHost.Start(scene: BuildTree);
        var root = GameObject.Find("Root")!;
        var sibling = GameObject.Find("Sibling")!;

        SceneManager.LoadScene(0);
        host.Tick();

        Assert.True(root.IsAlive);
        Assert.True(sibling.IsAlive);
        Assert.Same(root, sibling.transform.parent!.gameObject);
        // Compared by identity, as a rebuilt object may also be called Root.
        Assert.Contains(host.Context.Roots, r => r == root);
    }
}
