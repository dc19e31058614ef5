/*
 * Checks which engine calls a behaviour gets, in what order and when they stop, as objects are
 * created, activated, disabled, moved and destroyed. Recorder components write their calls to the
 * CallLog, the test drives frames with host.Tick or RunFrames, and log.Of(name) gives one object's
 * calls to compare with the expected list. The log must exist before a Recorder is made, because a
 * Recorder takes CallLog.Current when it is constructed. Further tests cover component lookup,
 * templates, quitting and exceptions on the same host.
 */
namespace Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// Creating the log also makes it CallLog.Current. The test class is constructed anew for each
    /// test case, so entries do not carry over from one to the next.
    /// </summary>
    private readonly CallLog log = new();
    private readonly HeadlessHost host = HeadlessHost.Start();

    public LifecycleTests()
    {
        // One physics step per frame, so each frame's calls are easy to read.
        host.Context.Clock.FixedDeltaTime = host.FrameDelta;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The calls of one full frame for a started behaviour, spread into the expected lists. It
    /// holds a single FixedUpdate because the constructor makes the step as long as the frame.
    /// </summary>
    private static readonly string[] OneFrame = ["FixedUpdate", "Update", "LateUpdate"];

    [Fact]
    public void A_behaviour_gets_creation_enable_start_then_step_update_and_late_update_each_frame()
    {
        new GameObject("A").AddComponent<Recorder>();
        // Creation and enabling happen inside AddComponent, before a frame has run; Start waits
        // for the first tick.
        Assert.Equal(["Awake", "OnEnable"], log.Of("A"));
        host.Tick();
        host.Tick();
        Assert.Equal(["Awake", "OnEnable", "Start", .. OneFrame, .. OneFrame], log.Of("A"));
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    public void An_object_created_inactive_is_created_at_its_first_activation(string how)
    {
        // Just one of the two objects starts inactive in each case, and either is enough to hold
        // back the child's calls. The test later activates that same one.
        var parent = new GameObject("Parent", null, active: how != "inactive parent");
        var go = new GameObject("B", parent.transform, active: how != "inactive object");
        go.AddComponent<Recorder>();
        host.RunFrames(3);
        Assert.Empty(log.Of("B"));

        (how == "inactive object" ? go : parent).SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], log.Of("B"));
        host.Tick();
        Assert.Equal(["Awake", "OnEnable", "Start", .. OneFrame], log.Of("B"));

        (how == "inactive object" ? go : parent).SetActive(false);
        (how == "inactive object" ? go : parent).SetActive(true);
        // Switching off and on again acts at once, without a frame in between. It repeats OnEnable
        // but neither Awake nor Start, since those belong to the first activation.
        Assert.Equal(["Awake", "OnEnable", "Start", .. OneFrame, "OnDisable", "OnEnable"], log.Of("B"));
    }

    /// <summary>
    /// Both creation orders are tried, so the result cannot hang on whether the late object comes
    /// before or after the one that activates it.
    /// </summary>
    [Theory]
    [InlineData(true, "Update")]
    [InlineData(false, "Update")]
    [InlineData(true, "FixedUpdate")]
    [InlineData(false, "FixedUpdate")]
    public void A_behaviour_activated_during_an_update_starts_before_its_first_step_or_frame_update(bool activatedComesFirst, string phase)
    {
        // Captured by the action below, which reads it only when it runs, so the object may be
        // made after the trigger.
        GameObject? late = null;
        void MakeLate()
        {
            late = new GameObject("Late", null, active: false);
            late.AddComponent<Recorder>();
        }
        if (activatedComesFirst) MakeLate();
        var trigger = new GameObject("Trigger").AddComponent<Recorder>();
        if (!activatedComesFirst) MakeLate();
        // Gets the trigger's own Start out of the way; the activation then happens in the second
        // tick and the third shows a whole frame.
        host.Tick();

        bool done = false;
        // The handler runs again in later frames, so the flag limits the activation to the first
        // time.
        Action<Recorder> activate = _ => { if (!done) { done = true; late!.SetActive(true); } };
        if (phase == "Update") trigger.onUpdate = activate; else trigger.onFixedUpdate = activate;
        host.Tick();
        host.Tick();

        var calls = log.Of("Late");
        Assert.Equal(["Awake", "OnEnable", "Start"], calls.Take(3));
        Assert.True(calls.IndexOf("Start") < calls.IndexOf("FixedUpdate"));
        Assert.True(calls.IndexOf("Start") < calls.IndexOf("Update"));
        Assert.Single(calls, "Start");
        if (phase == "Update")
        {
            // Activated during the frame updates: nothing more in that frame, then a whole frame.
            Assert.Equal(["Awake", "OnEnable", "Start", .. OneFrame], calls);
        }
        else
        {
            // Activated during a step: started before this frame's updates, stepped from the next frame.
            Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", .. OneFrame], calls);
        }
    }

    [Fact]
    public void A_behaviour_created_in_start_is_started_in_the_same_pass()
    {
        var first = new GameObject("First", null, active: false).AddComponent<Recorder>();
        first.onStart = _ => new GameObject("Second").AddComponent<Recorder>();
        first.gameObject.SetActive(true);
        host.Tick();
        // Everything here comes from one tick. The second object is made while Start calls are
        // running, and it is still started in time for that frame's physics step.
        Assert.Equal(["Awake", "OnEnable", "Start", .. OneFrame], log.Of("Second"));
    }

    [Fact]
    public void Destroy_during_an_update_stops_every_further_call_and_takes_effect_at_the_end_of_the_frame()
    {
        // Made before the others, so its Update comes first and can destroy them before theirs is
        // called.
        var killer = new GameObject("Killer").AddComponent<Recorder>();
        var victim = new GameObject("Victim").AddComponent<Recorder>();
        var child = new GameObject("VictimChild", victim.transform).AddComponent<Recorder>();
        var component = new GameObject("Part").AddComponent<Recorder>();
        host.Tick();
        log.Clear();

        bool aliveDuringFrame = false;
        killer.onUpdate = k =>
        {
            GameObject.Destroy(victim.gameObject);
            GameObject.Destroy(component);
            GameObject.Destroy(k.gameObject);
            // Read right after the Destroy calls: the objects still count as alive and are only
            // marked as pending.
            aliveDuringFrame = victim.IsAlive && victim.gameObject.IsAlive && victim.IsDestroyPending;
        };
        host.Tick();
        host.Tick();

        Assert.True(aliveDuringFrame);
        // Recorder logs the call before it runs the action, so the killer's own Update appears;
        // its LateUpdate in the same frame is already withheld.
        Assert.Equal(["FixedUpdate", "Update", "OnDisable", "OnDestroy"], log.Of("Killer"));
        // The only FixedUpdate is from the step before the killer's Update. Nothing follows
        // OnDestroy although a second frame ran.
        Assert.Equal(["FixedUpdate", "OnDisable", "OnDestroy"], log.Of("Victim"));
        Assert.Equal(["FixedUpdate", "OnDisable", "OnDestroy"], log.Of("VictimChild"));
        Assert.Equal(["FixedUpdate", "OnDisable", "OnDestroy"], log.Of("Part"));
        Assert.False(victim.gameObject.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(component.IsAlive);
        // Destroying a component leaves its object alive, only without that component.
        Assert.True(component.gameObject.IsAlive);
        Assert.Null(component.gameObject.GetComponent<Recorder>());
        Assert.DoesNotContain(victim.gameObject, host.Context.Roots);
    }

    [Fact]
    public void A_child_moved_out_from_under_a_destroyed_parent_in_the_same_frame_lives_on()
    {
        var parent = new GameObject("Parent");
        var kept = new GameObject("Kept", parent.transform).AddComponent<Recorder>();
        var adopted = new GameObject("Adopted").AddComponent<Recorder>();
        host.Tick();
        log.Clear();

        GameObject.Destroy(parent);
        // Being destroyed depends on the parent at the moment of asking, not on who was a child
        // when Destroy was called. Moving out clears the pending state and moving in takes it on.
        kept.transform.SetParent(null);
        adopted.transform.SetParent(parent.transform);
        Assert.False(kept.IsDestroyPending);
        Assert.True(adopted.IsDestroyPending);
        host.Tick();

        Assert.True(kept.IsAlive);
        Assert.Equal(OneFrame, log.Of("Kept"));
        // Already pending when the frame starts, so it gets no step or update, only the two
        // closing calls.
        Assert.Equal(["OnDisable", "OnDestroy"], log.Of("Adopted"));
        Assert.False(parent.IsAlive);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_calls_and_comes_back_without_a_second_creation()
    {
        var r = new GameObject("A").AddComponent<Recorder>();
        host.Tick();
        r.enabled = false;
        host.RunFrames(3);
        // Sent while the behaviour is disabled, so no "Pause" may appear in the list below. The
        // tick that follows still runs a full frame without a Resume.
        host.Pause();
        r.enabled = true;
        host.Tick();
        Assert.Equal(["Awake", "OnEnable", "Start", .. OneFrame, "OnDisable", "OnEnable", .. OneFrame], log.Of("A"));
        Assert.True(r.isActiveAndEnabled);
    }

    [Fact]
    public void A_copy_that_destroys_itself_in_awake_gets_no_further_calls()
    {
        var go = new GameObject("Dup", null, active: false);
        // Components are created in the order they were added, which puts one Recorder on each
        // side of the component that destroys the object.
        go.AddComponent<Recorder>().label = "Before";
        go.AddComponent<SelfDestroying>();
        go.AddComponent<Recorder>().label = "After";
        go.SetActive(true);
        host.RunFrames(2);
        // This one was already created and enabled, so it gets the matching OnDisable and
        // OnDestroy.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], log.Of("Before"));
        // Its turn had not come, so it gets no Awake and therefore no OnDestroy either.
        Assert.Empty(log.Of("After"));
        Assert.False(go.IsAlive);
    }

    private sealed class SelfDestroying : Behaviour
    {
        protected internal override void Awake() => GameObject.Destroy(gameObject);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_active_enabled_behaviours_and_the_host_stops_after_the_frame()
    {
        var a = new GameObject("A").AddComponent<Recorder>();
        var off = new GameObject("Off").AddComponent<Recorder>();
        off.enabled = false;
        host.Tick();
        host.Pause();
        host.Resume();
        Assert.True(host.Context.IsPaused == false);
        // Quitting in the middle of Update lets the frame finish: LateUpdate still comes, then
        // Quit.
        a.onUpdate = _ => Application.Quit();
        host.RunFrames(5);

        Assert.Equal(["Awake", "OnEnable", "Start", .. OneFrame, "Pause", "Resume", "FixedUpdate", "Update", "LateUpdate", "Quit"], log.Of("A"));
        // A disabled behaviour hears nothing of pause, resume or quit.
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], log.Of("Off"));
        Assert.True(host.IsQuit);
        // One tick before the pause and one in which Quit was called; the other four of the five
        // requested frames do not run.
        Assert.Equal(2, host.Context.Clock.FrameCount);
    }

    [Fact]
    public void Exceptions_in_a_behaviour_are_logged_and_the_frame_goes_on()
    {
        // The throw is intended here, so the host must not fail the test on it; the message is
        // read from host.Exceptions instead.
        host.FailOnException = false;
        var thrower = new GameObject("Thrower").AddComponent<Recorder>();
        new GameObject("Other").AddComponent<Recorder>();
        thrower.onUpdate = _ => throw new InvalidOperationException("boom");
        host.Tick();
        // Other was added after the thrower, and its LateUpdate shows that the frame went on past
        // the exception.
        Assert.Contains("LateUpdate", log.Of("Other"));
        Assert.Contains(host.Exceptions, e => e.Contains("boom"));
    }

    private sealed class Marker : Behaviour { }
    private interface ITagged { }
    /// <summary>
    /// Lets the lookups below ask for an interface rather than a component class.
    /// </summary>
    private sealed class TaggedPart : Component, ITagged { }

    [Fact]
    public void Component_lookup_on_ancestors_descendants_and_the_whole_scene()
    {
        var root = new GameObject("Root");
        var rootMarker = root.AddComponent<Marker>();
        var mid = new GameObject("Mid", root.transform);
        var midMarker = mid.AddComponent<Marker>();
        var leaf = new GameObject("Leaf", mid.transform);
        var hidden = new GameObject("Hidden", root.transform, active: false);
        var hiddenMarker = hidden.AddComponent<Marker>();
        var sideMarker = new GameObject("Side", mid.transform).AddComponent<Marker>();
        var part = new GameObject("Part", leaf.transform).AddComponent<TaggedPart>();

        Assert.Same(midMarker, leaf.GetComponentInParent<Marker>());
        // The search upwards begins at the object itself, so a root can find its own component.
        Assert.Same(rootMarker, root.GetComponentInParent<Marker>());
        // Results come depth first, parents before children: Side sits under Mid and so precedes
        // Hidden, which is the root's second child.
        Assert.Equal([rootMarker, midMarker, sideMarker], root.GetComponentsInChildren<Marker>());
        Assert.Equal([rootMarker, midMarker, sideMarker, hiddenMarker], root.GetComponentsInChildren<Marker>(includeInactive: true));
        // Starting at an inactive object does not exempt it: its own component is left out unless
        // inactive ones are asked for.
        Assert.Empty(hidden.GetComponentsInChildren<Marker>());
        Assert.Same(hiddenMarker, hidden.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(hidden.GetComponentInChildren<Marker>());
        Assert.Same(part, root.GetComponentInChildren<ITagged>());

        midMarker.enabled = false;
        // The scene query leaves out the disabled marker on Mid as well as the one on the inactive
        // object.
        Assert.Equal([rootMarker, sideMarker], SceneQuery.FindAll<Marker>());
        Assert.Equal([part], SceneQuery.FindAll<ITagged>());
        Assert.Same(part, SceneQuery.FindFirst<ITagged>());
        GameObject.Destroy(rootMarker);
        // No frame has run since Destroy, so a component that is only pending is already left out.
        Assert.Equal([sideMarker], SceneQuery.FindAll<Marker>());
    }

    [Fact]
    public void A_template_tree_is_inert_until_cloned()
    {
        var template = GameObject.CreateTemplate("Template");
        var inner = new GameObject("Inner", template.transform);
        inner.AddComponent<Recorder>();
        host.RunFrames(2);
        Assert.Empty(log.Entries);
        Assert.False(inner.activeInHierarchy);
        // Only the root was made as a template; an object created under it counts as one too.
        Assert.True(inner.IsTemplate);
        Assert.Null(GameObject.Find("Inner"));
        Assert.Empty(SceneQuery.FindAll<Recorder>());
        Assert.DoesNotContain(template, host.Context.Roots);
    }

    /// <summary>Destroys or deactivates its own object while it is being created.</summary>
    private sealed class SelfRemover : Recorder
    {
        /// <summary>
        /// Static because Awake runs inside AddComponent, before the test holds an instance to set
        /// a field on. It must therefore be set before the component is added.
        /// </summary>
        public static string how = "";

        protected internal override void Awake()
        {
            base.Awake();
            if (how == "destroys its object") GameObject.Destroy(gameObject);
            else gameObject.SetActive(false);
        }
    }

    [Theory]
    [InlineData("destroys its object")]
    [InlineData("deactivates its object")]
    public void A_behaviour_whose_awake_removes_its_own_object_gets_no_enable_start_or_update(string how)
    {
        SelfRemover.how = how;
        new GameObject("Self").AddComponent<SelfRemover>();
        host.RunFrames(3);

        // Only the start of the list and the forbidden calls are checked; whether OnDisable or
        // OnDestroy follows is left open.
        var calls = log.Of("Self");
        Assert.Equal("Awake", calls[0]);
        Assert.DoesNotContain("OnEnable", calls);
        Assert.DoesNotContain("Start", calls);
        Assert.DoesNotContain("Update", calls);
        Assert.DoesNotContain("FixedUpdate", calls);
    }

    [Fact]
    public void Deactivating_a_grandparent_disables_the_grandchildren_and_stops_their_updates()
    {
        var grandparent = new GameObject("Grandparent");
        var parent = new GameObject("Parent", grandparent.transform);
        var child = new GameObject("Grandchild", parent.transform);
        child.AddComponent<Recorder>();
        host.Tick();
        log.Clear();

        grandparent.SetActive(false);
        host.RunFrames(2);

        Assert.False(child.activeInHierarchy);
        // Only the state in the hierarchy changes. The grandchild keeps its own flag, which is why
        // reactivating the grandparent is enough to bring it back.
        Assert.True(child.activeSelf);
        Assert.Equal(["OnDisable"], log.Of("Grandchild"));
        grandparent.SetActive(true);
        host.Tick();
        Assert.Equal(["OnDisable", "OnEnable", .. OneFrame], log.Of("Grandchild"));
    }
}
