using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Held (frozen) bodies that the game places every frame, and trigger pairs that only one side hears.</summary>
public class HeldBodyTriggerTests
{
    /// <summary>
    /// The range fills X 4 to 6 and has no Rigidbody; the part starts at the origin, outside it. A
    /// side that does not listen gets no recorder, so the tests must look for one only where they
    /// asked for it.
    /// </summary>
    private static (Rigidbody Part, GameObject Range) HeldPartBesideRange(bool partListens, bool rangeListens)
    {
        var range = new GameObject("Range");
        range.transform.position = new Vector3(5, 0, 0);
        var box = range.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);
        box.isTrigger = true;
        if (rangeListens) range.AddComponent<ReportRecorder>();

        var go = new GameObject("Part");
        go.AddComponent<SphereCollider>().isTrigger = true;
        var rb = go.AddComponent<Rigidbody>();
        // Frozen on every axis, the part changes place only when a test writes its transform.
        rb.constraints = RigidbodyConstraints.FreezeAll;
        if (partListens) go.AddComponent<ReportRecorder>();
        return (rb, range);
    }

    [Theory]
    [InlineData(true, false)]  // a frozen ragdoll part that listens, scenery that does not
    [InlineData(false, true)]  // a death range that listens, a part that does not
    [InlineData(true, true)]
    public void A_held_part_moved_into_and_out_of_a_static_trigger_is_reported_to_whichever_side_listens(bool partListens, bool rangeListens)
    {
        Rigidbody? part = null;
        GameObject? range = null;
        using var host = PhysicsScene.Start(() => (part, range) = HeldPartBesideRange(partListens, rangeListens));
        // Steps once outside first, so the enter that follows comes from the move and not from the
        // starting poses.
        PhysicsScene.Steps(host, 2);
        part!.transform.position = new Vector3(5, 0, 0);
        PhysicsScene.Steps(host, 2);
        part.transform.position = new Vector3(-5, 0, 0);
        PhysicsScene.Steps(host, 2);
        // The whole list is compared, so a repeated enter while the part stays inside would fail
        // too.
        if (partListens) Assert.Equal(new[] { "enter:Range", "exit:Range" }, part.GetComponent<ReportRecorder>()!.events);
        if (rangeListens) Assert.Equal(new[] { "enter:Part", "exit:Part" }, range!.GetComponent<ReportRecorder>()!.events);
    }

    [Fact]
    public void A_listener_added_while_a_held_part_stands_inside_hears_the_overlap_once_the_part_moves()
    {
        Rigidbody? part = null;
        GameObject? range = null;
        using var host = PhysicsScene.Start(() => (part, range) = HeldPartBesideRange(partListens: false, rangeListens: false));
        part!.transform.position = new Vector3(5, 0, 0);
        // The part goes in and settles while neither side has a recorder, so this entry is heard
        // by nobody.
        PhysicsScene.Steps(host, 3);
        var recorder = range!.AddComponent<ReportRecorder>();
        PhysicsScene.Steps(host, 2);
        // A shift of 0.1 keeps the part well inside the range. The enter reported next is
        // therefore an overlap that already existed, not a crossing of the edge.
        part.transform.position = new Vector3(5.1f, 0, 0);
        PhysicsScene.Steps(host, 2);
        Assert.Equal(new[] { "enter:Part" }, recorder.events);
        // And the listener going away again leaves nothing that still reports to it.
        GameObject.Destroy(recorder);
        part.transform.position = new Vector3(-5, 0, 0);
        PhysicsScene.Steps(host, 2);
        // The list stays readable after the component is destroyed. Still one entry: leaving the
        // range added no exit.
        Assert.Equal(new[] { "enter:Part" }, recorder.events);
    }

    [Fact]
    public void A_held_part_given_the_same_pose_every_frame_comes_to_rest_and_wakes_when_it_really_moves()
    {
        // An animation that holds a pose writes it again every frame.
        Rigidbody? part = null;
        GameObject? range = null;
        ReportRecorder? recorder = null;
        using var host = PhysicsScene.Start(() =>
        {
            (part, range) = HeldPartBesideRange(partListens: false, rangeListens: true);
            recorder = range.GetComponent<ReportRecorder>();
        });
        var at = new Vector3(0, 0, 0);
        for (int i = 0; i < 120; i++)
        {
            // Writing an equal pose must not count as a move, or the body would be woken every
            // frame and never come to rest.
            part!.transform.position = at;
            part.transform.rotation = Quaternion.Identity;
            PhysicsScene.Steps(host, 1);
        }
        Assert.False(part!.body!.IsActive, "a held body that stands still rests");
        part.transform.position = new Vector3(5, 0, 0);
        // One step is enough to see the body awake; the test takes another before it reads the
        // events.
        PhysicsScene.Steps(host, 1);
        Assert.True(part.body!.IsActive, "moving it wakes it");
        PhysicsScene.Steps(host, 1);
        Assert.Equal(new[] { "enter:Part" }, recorder!.events);
    }

    [Fact]
    public void A_held_part_moved_among_many_listening_ranges_is_heard_by_those_it_touches()
    {
        // Ranges 0..9 stand 3 apart; the part stops between 6 and 7, touching both, and is heard by them
        // alone, the range that joined the world first first.
        Rigidbody? part = null;
        var heard = new List<string>();
        using var host = PhysicsScene.Start(() =>
        {
            for (int i = 9; i >= 0; i--)
            {
                var range = new GameObject("Range" + i);
                range.transform.position = new Vector3(3 * i, 0, 0);
                var box = range.AddComponent<BoxCollider>();
                box.size = new Vector3(2.5f, 2.5f, 2.5f);
                box.isTrigger = true;
                range.AddComponent<ReportRecorder>().onEnter = (r, other) => heard.Add(r.name + "<" + other.name);
            }
            var go = new GameObject("Part");
            go.transform.position = new Vector3(0, 10, 0);
            go.AddComponent<SphereCollider>().isTrigger = true;
            part = go.AddComponent<Rigidbody>();
            part.constraints = RigidbodyConstraints.FreezeAll;
        });
        PhysicsScene.Steps(host, 2);
        part!.transform.position = new Vector3(19.5f, 0, 0);
        PhysicsScene.Steps(host, 2);
        Assert.Equal(new[] { "Range7<Part", "Range6<Part" }, heard);
    }

    [Fact]
    public void A_listening_range_among_more_moving_held_parts_hears_those_that_come_in_in_the_order_they_joined()
    {
        // More quiet parts move than there are listeners: the overlaps are looked for around the listener.
        // The two enters of one step go out in the order the parts joined the world, in every run (the
        // physics engine meets pairs in an order of its own that changes from run to run).
        var parts = new List<Rigidbody>();
        var heard = new List<string>();
        using var host = PhysicsScene.Start(() =>
        {
            var range = new GameObject("Range");
            var box = range.AddComponent<BoxCollider>();
            box.size = new Vector3(2.5f, 2.5f, 2.5f);
            box.isTrigger = true;
            range.AddComponent<ReportRecorder>().onEnter = (_, other) => heard.Add(other.name);
            for (int i = 0; i < 6; i++)
            {
                var go = new GameObject("Part" + i);
                go.transform.position = new Vector3(10 + 3 * i, 0, 0);
                go.AddComponent<SphereCollider>().isTrigger = true;
                var rb = go.AddComponent<Rigidbody>();
                rb.constraints = RigidbodyConstraints.FreezeAll;
                parts.Add(rb);
            }
        });
        PhysicsScene.Steps(host, 2);
        for (int step = 0; step < 3; step++)
        {
            // Every part moves each step (an animation); parts 4 and 1 step into the range in the last.
            for (int i = 0; i < parts.Count; i++)
                parts[i].transform.position = step == 2 && i is 1 or 4 ? new Vector3(0, 0.1f * i, 0) : new Vector3(10 + 3 * i, 0.1f * step, 0);
            PhysicsScene.Steps(host, 1);
        }
        PhysicsScene.Steps(host, 1);
        Assert.Equal(new[] { "Part1", "Part4" }, heard);
    }
}
