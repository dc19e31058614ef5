namespace Engine.Tests.Core;

/// <summary>Two engine contexts side by side (as several simulated levels on threads of one process)
/// keep their own per-context state and do not disturb each other's caches.</summary>
public sealed class ContextSeparationTests
{
    [Fact]
    public void Each_context_keeps_its_own_local_slots()
    {
        int slot = EngineContext.NewLocalSlot();
        using var a = HeadlessHost.Start();
        using var b = HeadlessHost.Start();
        a.Context.Local(slot, 0).Value = 1;
        b.Context.Local(slot, 0).Value = 2;
        Assert.Equal(1, a.Context.Local(slot, 0).Value);
        Assert.Equal(2, b.Context.Local(slot, 0).Value);
        // A slot of another type is refused rather than read as the wrong thing.
        Assert.Throws<InvalidOperationException>(() => a.Context.Local(slot, "text"));
    }

    [Fact]
    public void A_change_to_one_contexts_tree_sends_only_that_contexts_scene_index_on_a_walk()
    {
        using var a = HeadlessHost.Start(scene: () => new GameObject("A root"));
        using var b = HeadlessHost.Start(scene: () => new GameObject("B root"));
        var index = a.Context.SceneIndex;
        a.Context.MakeCurrent();
        index.Refresh();
        int walks = index.Walks;

        b.Context.MakeCurrent();
        new GameObject("made in B");
        a.Context.MakeCurrent();
        index.Refresh();
        Assert.Equal(walks, index.Walks);

        new GameObject("made in A");
        index.Refresh();
        Assert.Equal(walks + 1, index.Walks);
    }
}
