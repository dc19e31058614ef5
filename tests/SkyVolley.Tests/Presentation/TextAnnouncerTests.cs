/*
 * Checks the floating messages that TextAnnouncer shows from a fixed pool of texts. A test builds
 * the camera rig and the interface, calls ShowMessage, advances the host's time and reads the
 * texts' alpha, position and active flag. The waits follow one message's life: risen by 0.6 s,
 * still opaque at 1.9 s, and hidden and free again by 2.35 s. Changing those durations in the
 * announcer therefore means changing the waits here.
 */
using System.Numerics;
using static SkyVolley.Tests.Presentation.PresentationScene;

namespace SkyVolley.Tests.Presentation;

public class TextAnnouncerTests
{
    private static readonly Vector3 CameraAt = new(0, 3, 8);

    /// <summary>
    /// The camera stands at a known point because the expected facing of a message is computed from
    /// CameraAt.
    /// </summary>
    private static HeadlessHost StartAnnouncer() => Start(() =>
    {
        CameraRigBuilder.Build().transform.position = CameraAt;
        InterfaceBuilder.Build();
    });

    /// <summary>
    /// Either sign of use counts, so a result of 0 proves that the texts are both inactive and back
    /// at alpha 0.
    /// </summary>
    private static int Busy(TextAnnouncer announcer) => announcer.txts.Count(t => t.gameObject.activeSelf || t.alpha != 0f);

    [Fact]
    public void The_pool_is_every_text_below_the_announcer_and_starts_free()
    {
        using var host = StartAnnouncer();
        var announcer = TextAnnouncer.instance;

        Assert.Equal(InterfaceBuilder.HitTextCount, announcer.txts.Count);
        Assert.Equal(0, Busy(announcer));
        Assert.Same(announcer.txts[0], announcer.GetFreeTxt());
    }

    [Fact]
    public void A_message_faces_the_camera_rises_lingers_and_frees_its_text()
    {
        using var host = StartAnnouncer();
        var announcer = TextAnnouncer.instance;
        var at = new Vector3(1, 1, -10);

        announcer.ShowMessage(at, "Headshot!", Color.red);
        var txt = announcer.txts[0];

        Assert.True(txt.gameObject.activeSelf);
        Assert.Equal("Headshot!", txt.text);
        Assert.Equal(Color.red, txt.color); // opaque at once
        // Forward points from the camera to the message, not back at the camera: here (1, -2, -18)
        // before it is normalized.
        AssertNear(Vector3.Normalize(at - CameraAt), txt.transform.forward);

        host.RunSeconds(0.6f);
        AssertNear(at + new Vector3(0, 0.3f, 0), txt.transform.position);
        // This makes 1.9 s since the message was shown, and the next wait makes 2.35 s, so the
        // fade-out has to fall between the two.
        host.RunSeconds(1.3f);
        Assert.Equal(1f, txt.alpha);
        host.RunSeconds(0.45f);
        Assert.False(txt.gameObject.activeSelf);
        Assert.Equal(0f, txt.alpha);
        Assert.Same(txt, announcer.GetFreeTxt());
    }

    [Fact]
    public void A_clear_colour_fades_in()
    {
        using var host = StartAnnouncer();
        var announcer = TextAnnouncer.instance;

        announcer.ShowMessage(Vector3.Zero, "Cut!", Color.white.WithAlpha(0f));
        var txt = announcer.txts[0];
        // Caught in the middle of the fade-in, so the range is wide; by 0.275 s in all the alpha
        // must be exactly 1.
        host.RunSeconds(0.125f);
        Assert.InRange(txt.alpha, 0.3f, 0.7f);
        host.RunSeconds(0.15f);
        Assert.Equal(1f, txt.alpha);
    }

    [Fact]
    public void Messages_in_one_frame_take_different_texts_and_extra_ones_are_dropped()
    {
        using var host = StartAnnouncer();
        var announcer = TextAnnouncer.instance;
        int pool = announcer.txts.Count;

        // Asks for three more than the pool holds. The number in the text tells the messages
        // apart, and "Hit!" + pool is the first one that finds no free text.
        for (int i = 0; i < pool + 3; i++) announcer.ShowMessage(new Vector3(i, 0, 0), "Hit!" + i, Color.white);

        Assert.Equal(pool, Busy(announcer));
        Assert.Equal(pool, announcer.txts.Select(t => t.text).Distinct().Count());
        Assert.DoesNotContain(announcer.txts, t => t.text == "Hit!" + pool);
        Assert.Null(announcer.GetFreeTxt());

        // A message started later keeps its full time: the first ones free up, the new one stays.
        host.RunSeconds(1f);
        // After 1 s the whole pool is still taken; by 2.4 s all of it is free.
        Assert.Null(announcer.GetFreeTxt());
        host.RunSeconds(1.4f);
        Assert.Equal(0, Busy(announcer));
        announcer.ShowMessage(Vector3.Zero, "Hit!", Color.white);
        host.RunSeconds(1f);
        announcer.ShowMessage(Vector3.One, "Cut!", Color.white);
        // At this point the first message is 2.4 s old and the second only 1.4 s, so only "Cut!"
        // may remain.
        host.RunSeconds(1.4f);
        Assert.Equal(1, Busy(announcer));
        Assert.Equal("Cut!", announcer.txts.Single(t => t.gameObject.activeSelf).text);
    }

    [Fact]
    public void A_message_shown_again_after_the_first_has_gone_allocates_nothing()
    {
        using var host = StartAnnouncer();
        var announcer = TextAnnouncer.instance;
        announcer.ShowMessage(new Vector3(1, 1, -10), "Hit!", Color.white);
        // The first showing is a warm-up, so one-time allocations fall before the measurement. The
        // count covers whatever this thread allocates, including the host's frames run on it, so
        // an allocation anywhere in those frames fails the test.
        host.RunSeconds(2.5f); // up, lingered, faded out and freed

        long before = GC.GetAllocatedBytesForCurrentThread();
        announcer.ShowMessage(new Vector3(-1, 1, -10), "Hit!", Color.white);
        host.RunSeconds(2.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, Busy(announcer));
        Assert.Equal(0, allocated);
    }
}

public class TextAnnouncerStackingTests
{
    [Theory]
    [InlineData(0.1f, true)]     // two headshots side by side would merge into one word
    [InlineData(0.0f, true)]
    [InlineData(4.0f, false)]    // far enough apart: each stays where its bullet struck
    public void A_message_that_would_cover_one_already_up_steps_above_it(float apart, bool stacks)
    {
        using var host = PresentationScene.Start(() =>
        {
            CameraRigBuilder.Build().transform.position = new Vector3(0, 3, 8);
            InterfaceBuilder.Build();
        });
        var announcer = TextAnnouncer.instance;
        announcer.ShowMessage(new Vector3(0, 1, -5), "Headshot!", Color.red);
        announcer.ShowMessage(new Vector3(apart, 1, -5), "Headshot!", Color.red);
        // Sorting by height makes the rise zero or more, whichever text was taken first.
        var shown = announcer.txts.Where(t => t.gameObject.activeSelf).OrderBy(t => t.transform.position.Y).ToList();
        Assert.Equal(2, shown.Count);
        float rise = shown[1].transform.position.Y - shown[0].transform.position.Y;
        // The font size is compared directly with a distance in the world, so a stacked message
        // must stand at least one full font size higher.
        if (stacks) Assert.True(rise >= shown[0].fontSize, $"the second message rose only {rise}");
        else Assert.Equal(0f, rise, 3);
    }
}
