/*
 * Runs one behaviour through creation, a second of frames and cloning on a headless host, as a
 * broad check that these work together. Probe records its callbacks in a list, which the test
 * compares.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class SmokeTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> calls = new();
        public GameObject? child;
        protected internal override void Awake() => calls.Add("Awake");
        protected internal override void OnEnable() => calls.Add("OnEnable");
        /// <summary>
        /// The routine begins in Start, so its "Waited" entry shows that routines started from a
        /// callback are resumed by the host.
        /// </summary>
        protected internal override void Start() { calls.Add("Start"); StartCoroutine(Wait()); }
        protected internal override void Update() => calls.Add("Update");
        protected internal override void FixedUpdate() => calls.Add("FixedUpdate");
        private IEnumerator Wait() { yield return new WaitForSeconds(0.5f); calls.Add("Waited"); }
    }

    [Fact]
    public void Lifecycle_clone_and_routines_run_on_the_headless_host()
    {
        Probe? probe = null;
        using var host = HeadlessHost.Start(scene: () =>
        {
            var go = new GameObject("Root");
            var c = new GameObject("Child", go.transform);
            probe = go.AddComponent<Probe>();
            probe.child = c;
        });
        // The host has already run Start when it is handed back, but no Update yet.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, probe!.calls);
        host.RunSeconds(1);
        Assert.Contains("Waited", probe.calls);
        Assert.Contains("FixedUpdate", probe.calls);
        var clone = GameObject.Instantiate(probe.gameObject);
        var cp = clone.GetComponent<Probe>()!;
        // A reference to an object inside the cloned hierarchy must point to the clone's own
        // child, not to the source's.
        Assert.Same(clone.transform.GetChild(0).gameObject, cp.child);
        Assert.Equal(new[] { "Awake", "OnEnable" }, cp.calls.Take(2));
    }
}
