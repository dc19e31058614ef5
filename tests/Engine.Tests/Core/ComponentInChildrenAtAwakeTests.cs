/*
 * Checks that Awake on a cloned root can already find components deeper in its own tree, which
 * requires the whole copy to be in place before that call.
 */
namespace Engine.Tests.Core;

public class ComponentInChildrenAtAwakeTests
{
    private sealed class Marker : Behaviour { }

    private sealed class Finder : Behaviour
    {
        public Marker? found;
        protected internal override void Awake() => found = GetComponentInChildren<Marker>();
    }

    [Fact]
    public void The_creation_call_of_a_clone_finds_components_below_it()
    {
        using var host = HeadlessHost.Start(scene: () => { });
        var template = GameObject.CreateTemplate("Root");
        template.AddComponent<Finder>();
        var arm = new GameObject("Arm", template.transform);
        var hand = new GameObject("Hand", arm.transform);
        hand.AddComponent<Marker>();
        // This Marker sits nearer the root than the one on Hand, but its object is inactive, so it
        // is not the expected result.
        new GameObject("Hidden", template.transform, active: false).AddComponent<Marker>();

        var clone = GameObject.Instantiate(template);
        var finder = clone.GetComponent<Finder>()!;
        Assert.NotNull(finder.found);
        Assert.Equal("Hand", finder.found!.name);
    }
}
