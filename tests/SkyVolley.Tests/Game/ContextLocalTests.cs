
/*
 * Makes two engine contexts current in turn and writes to one shared slot, showing that a value
 * set in one is null in the other until that one writes its own.
 */
namespace SkyVolley.Tests.Game;

public sealed class ContextLocalTests
{
    [Fact]
    public void Each_engine_context_reads_the_value_it_wrote_whichever_context_wrote_last()
    {
        var slot = new ContextLocal<string?>();
        using var a = HeadlessHost.Start();
        using var b = HeadlessHost.Start();
        a.Context.MakeCurrent();
        slot.Value = "a";
        b.Context.MakeCurrent();
        Assert.Null(slot.Value);
        slot.Value = "b";
        a.Context.MakeCurrent();
        Assert.Equal("a", slot.Value);
        b.Context.MakeCurrent();
        Assert.Equal("b", slot.Value);
    }
}
