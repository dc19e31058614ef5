/*
 * Checks the bullet counter, the level step bar and the replacement of display singletons in a
 * built interface without the rest of the game. StartInterface builds the camera rig and the
 * interface, after which the displays are reached through their static instances. A test calls
 * Init or SetLevel first, as those lay out the slots and markers that later calls change, then
 * reads object state at once or after enough time for the animation. Positions on the bar are
 * compared with the default positions it keeps, so the layout may change without breaking them.
 */
using System.Numerics;
using static SkyVolley.Tests.Presentation.PresentationScene;

namespace SkyVolley.Tests.Presentation;

public class HudTests
{
    private static HeadlessHost StartInterface() => Start(() =>
    {
        CameraRigBuilder.Build();
        InterfaceBuilder.Build();
    });

    /// <summary>
    /// Writes the row as one character per slot: G or g for a golden bullet loaded or spent, o or a
    /// dot for a plain one. The picture read is the one that matches isGolden, so five bullets with
    /// two golden read oooGg after one shot.
    /// </summary>
    private static string Loaded(UIBulletDisplayer counter)
    {
        var chars = new char[counter.spawnedBulletItems.Count];
        for (int i = 0; i < chars.Length; i++)
        {
            var item = counter.spawnedBulletItems[i];
            bool on = (item.isGolden ? item.bulletOnGolden : item.bulletOn).activeSelf;
            chars[i] = on ? (item.isGolden ? 'G' : 'o') : (item.isGolden ? 'g' : '.');
        }
        return new string(chars);
    }

    /// <summary>
    /// The cases are a mixed row, one with no golden bullet and one with nothing else. For 5 and 2,
    /// three plain slots come first and two golden ones after.
    /// </summary>
    [Theory]
    [InlineData(5, 2, "oooGG")]
    [InlineData(3, 0, "ooo")]
    [InlineData(3, 3, "GGG")]
    public void Init_builds_one_slot_per_bullet_with_the_golden_ones_last(int total, int golden, string expected)
    {
        using var host = StartInterface();
        var counter = UIBulletDisplayer.instance;

        counter.Init(total, golden);

        Assert.Equal(expected, Loaded(counter));
        Assert.Equal(total, counter.remainingBullets);
        // The parent must hold the slots and nothing more, so a leftover child would show up here.
        Assert.Equal(total, counter.bulletsParent.transform.childCount);
        // No slot shows both pictures.
        foreach (var item in counter.spawnedBulletItems) Assert.False(item.bulletOn.activeSelf && item.bulletOnGolden.activeSelf);
    }

    [Fact]
    public void Shots_empty_the_slots_from_the_last_and_stop_at_none()
    {
        using var host = StartInterface();
        var counter = UIBulletDisplayer.instance;
        counter.Init(5, 2);

        // Slots empty from the right, and the golden ones stand there, so golden bullets are spent
        // first.
        counter.SpendBullet();
        Assert.Equal("oooGg", Loaded(counter));
        counter.SpendBullet();
        Assert.Equal("ooogg", Loaded(counter));
        for (int i = 0; i < 3; i++) counter.SpendBullet();
        Assert.Equal("...gg", Loaded(counter));

        counter.SpendBullet();
        Assert.Equal("...gg", Loaded(counter));
        // The sixth shot finds no loaded slot but is still counted, so remainingBullets can go
        // below zero and must not be used as an index unchecked.
        Assert.Equal(-1, counter.remainingBullets);
    }

    [Fact]
    public void Slots_pop_in_one_after_another_and_the_counter_slides_into_place()
    {
        using var host = StartInterface();
        var counter = UIBulletDisplayer.instance;
        var rect = counter.bulletsParent.GetComponent<RectTransform>()!;
        // The counter has to start away from its place, or the later check for zero would pass
        // without any slide.
        Assert.NotEqual(Vector2.Zero, rect.anchoredPosition);

        counter.Init(3, 1);
        var slots = counter.spawnedBulletItems;
        // At 0.55 s the slide is over and the first slot has begun to grow while the second is
        // still at 0, which shows the delay between slots.
        host.RunSeconds(0.55f);
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
        Assert.True(slots[0].transform.localScale.X > 0f);
        Assert.Equal(0f, slots[1].transform.localScale.X);

        host.RunSeconds(0.5f);
        foreach (var slot in slots) Assert.Equal(Vector3.One, slot.transform.localScale);
        // The row lays the slots out side by side.
        Assert.True(slots[0].transform.localPosition.X < slots[1].transform.localPosition.X);
    }

    [Fact]
    public void Hiding_the_counter_fades_it_out()
    {
        using var host = StartInterface();
        var counter = UIBulletDisplayer.instance;
        counter.Init(3, 1);
        counter.Hide();
        host.RunSeconds(0.3f);
        Assert.False(counter.bulletsParent.gameObject.activeSelf);
    }

    [Fact]
    public void Four_stages_twenty_apart_put_the_markers_at_minus_30_minus_10_10_and_30()
    {
        using var host = StartInterface();
        var bar = UILevelStep.instance;
        // Set before SetLevel, which uses the offset when it places the markers.
        bar.offset = 20f;
        var stepHome = bar.defaultStepPosition;

        // The row is centred on the default step position: four markers span 3 × 20 = 60, so the
        // first stands at -30 and the others follow 20 apart.
        bar.SetLevel(12, 4);

        Assert.Equal(4, bar.stepList.Count);
        var xs = bar.stepList.Select(s => s.transform.localPosition.X - stepHome.X).ToArray();
        Assert.Equal(new[] { -30f, -10f, 10f, 30f }, xs);
        // The two level badges move outwards by half the span, 30, to make room for the row.
        Assert.Equal(bar.defaultPrevLevelPosition.X - 30f, bar.prevLevel.transform.localPosition.X);
        Assert.Equal(bar.defaultNextLevelPosition.X + 30f, bar.nextLevel.transform.localPosition.X);
        Assert.Equal("12", bar.prevLevel.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
        Assert.Equal("13", bar.nextLevel.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
        Assert.All(bar.stepList, s => Assert.Same(bar.step.transform.parent, s.transform.parent));

        host.RunSeconds(0.3f);
        Assert.Equal(1f, bar.stepsParent.alpha);
    }

    [Fact]
    public void One_stage_keeps_the_single_marker_then_marks_the_next_level()
    {
        using var host = StartInterface();
        var bar = UILevelStep.instance;
        var nextImage = bar.nextLevel.GetComponent<Image>()!;
        var prevColour = bar.prevLevel.GetComponent<Image>()!.color;
        // The colours must differ at first, or their being equal at the end would prove nothing.
        Assert.NotEqual(prevColour, nextImage.color);

        bar.SetLevel(7, 1);
        Assert.Single(bar.stepList);
        // A single marker spans nothing, so it stays at the default position.
        Assert.Equal(bar.defaultStepPosition, bar.step.transform.localPosition);
        // The fill that marks a step as done is the marker's first child, so these tests depend on
        // the order of children.
        var fill = bar.step.transform.GetChild(0).gameObject;
        Assert.False(fill.activeSelf);

        bar.NextStep();
        Assert.True(fill.activeSelf);
        Assert.Equal(1, bar.currentStep);
        host.RunSeconds(0.32f);
        Assert.True(fill.transform.localScale.X > 1.5f); // the pulse's far end, on its way back
        host.RunSeconds(0.4f);
        Assert.Equal(Vector3.One, fill.transform.localScale);

        // The only step is already done, so currentStep stays at 1 and the next-level badge takes
        // the colour of the previous one and pulses.
        bar.NextStep();
        Assert.Equal(1, bar.currentStep);
        Assert.Equal(prevColour, nextImage.color);
        host.RunSeconds(0.2f);
        Assert.True(bar.nextLevel.transform.localScale.X > 1.1f);
        host.RunSeconds(0.7f);
        Assert.Equal(Vector3.One, bar.nextLevel.transform.localScale);

        bar.NextStep(); // repeats the next-level pulse
        host.RunSeconds(0.2f);
        Assert.True(bar.nextLevel.transform.localScale.X > 1.1f);
    }

    [Fact]
    public void Reset_returns_the_bar_to_its_layout_with_nothing_lit()
    {
        using var host = StartInterface();
        var bar = UILevelStep.instance;
        bar.SetLevel(3, 3);
        bar.NextStep();
        bar.NextStep();
        // Noted before Reset, which moves the badges and the original marker back but must leave
        // the added markers where they are.
        var cloneAt = bar.stepList[2].transform.localPosition;

        bar.Reset();

        Assert.Equal(0, bar.currentStep);
        Assert.Equal(bar.defaultPrevLevelPosition, bar.prevLevel.transform.localPosition);
        Assert.Equal(bar.defaultStepPosition, bar.step.transform.localPosition);
        Assert.All(bar.stepList, s => Assert.False(s.transform.GetChild(0).gameObject.activeSelf));
        Assert.Equal(cloneAt, bar.stepList[2].transform.localPosition);

        bar.Hide();
        host.RunSeconds(0.3f);
        Assert.False(bar.stepsParent.gameObject.activeSelf);
    }

    [Fact]
    public void A_newer_display_replaces_and_destroys_the_earlier_one()
    {
        using var host = StartInterface();
        // The earlier objects are kept in locals, because the static instances will point to the
        // newer ones once those exist.
        var first = UIBulletDisplayer.instance;
        var firstBar = UILevelStep.instance;
        var firstTutorial = TutorialController.instance;

        var copy = GameObject.Instantiate(first.gameObject);
        var barCopy = GameObject.Instantiate(firstBar.gameObject);
        var tutorialCopy = new GameObject("Tutorial").AddComponent<TutorialController>();
        host.Tick();

        Assert.Same(copy.GetComponent<UIBulletDisplayer>(), UIBulletDisplayer.instance);
        Assert.Same(barCopy.GetComponent<UILevelStep>(), UILevelStep.instance);
        Assert.Same(tutorialCopy, TutorialController.instance);
        Assert.False(first.IsAlive);
        Assert.False(firstBar.IsAlive);
        Assert.False(firstTutorial.IsAlive);
    }
}
