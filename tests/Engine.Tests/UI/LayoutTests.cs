using System.Numerics;

namespace Engine.Tests.UI;

public class LayoutTests
{
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
                    && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    public static TheoryData<int, int, string, Rect> Cases => new()
    {
        // 540 x 960 is the reference: one canvas unit is one pixel.
        { 540, 960, "TopRight", new Rect(430, 890, 100, 50) },
        { 540, 960, "Inset", new Rect(20, 20, 500, 920) },
        { 540, 960, "ScaledChild", new Rect(20 + 250 - 60, 20 + 460, 120, 40) },
        // Twice the reference on both sides: everything doubles.
        { 1080, 1920, "TopRight", new Rect(860, 1780, 200, 100) },
        { 1080, 1920, "Inset", new Rect(40, 40, 1000, 1840) },
        { 1080, 1920, "ScaledChild", new Rect(40 + 500 - 120, 40 + 920, 240, 80) },
        // Twice as wide only, matching halfway in log space: scale √2, canvas 763.7 x 678.8 units.
        { 1080, 960, "TopRight", new Rect(1080 - 10 * 1.41421f - 100 * 1.41421f, 960 - 20 * 1.41421f - 50 * 1.41421f, 141.421f, 70.71f) },
        { 1080, 960, "Inset", new Rect(28.284f, 28.284f, 1080 - 56.569f, 960 - 56.569f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_scale_place_rectangles_on_the_screen(int width, int height, string element, Rect expected)
    {
        using var host = HeadlessHost.Start(scene: BuildCanvas);
        host.Input.screenWidth = width;
        host.Input.screenHeight = height;
        var rt = GameObject.Find(element)!.GetComponent<RectTransform>()!;
        AssertRect(expected, rt.screenRect);
    }

    private static void BuildCanvas()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Hangs from the top-right corner by its own top-right corner, 10 left and 20 down.
        new GameObject("TopRight", canvas.transform).AddComponent<RectTransform>()
            .Place(new Vector2(1, 1), new Vector2(-10, -20), new Vector2(100, 50), new Vector2(1, 1));
        // Stretched to the canvas, 20 in from every side.
        var inset = new GameObject("Inset", canvas.transform).AddComponent<RectTransform>().Stretch();
        inset.sizeDelta = new Vector2(-40, -40);
        // Centred in the inset's upper half, its pivot at its bottom, shown at double scale about that pivot.
        var child = new GameObject("ScaledChild", inset.transform);
        child.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 20), new Vector2(0.5f, 0));
        child.transform.localScale = new Vector3(2, 2, 1);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_a_turn_keeps_the_pivot()
    {
        using var host = HeadlessHost.Start(scene: BuildCanvas);
        var go = GameObject.Find("TopRight")!;
        var rt = go.GetComponent<RectTransform>()!;
        go.transform.localPosition += new Vector3(-100, 0, 0);
        Assert.Equal(new Vector2(-110, -20), rt.anchoredPosition);
        AssertRect(new Rect(330, 890, 100, 50), rt.screenRect);

        // A quarter turn counter-clockwise about the pivot (its top-right corner, at 430, 940):
        // the box that lay to the left of and below the pivot now lies to its right and below.
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        AssertRect(new Rect(430, 840, 50, 100), rt.screenRect);
        Assert.True(rt.ContainsScreenPoint(new Vector2(450, 900)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(400, 900)));
    }

    [Theory]
    [InlineData(0f, 1080, 960, 2f)]      // twice as wide: the width ratio
    [InlineData(1f, 1080, 960, 1f)]      // the height ratio, whatever the width
    [InlineData(0f, 540, 1920, 1f)]
    [InlineData(1f, 540, 1920, 2f)]
    public void A_canvas_on_a_screen_of_another_shape_scales_by_the_matched_side(float match, int width, int height, float scale)
    {
        using var host = HeadlessHost.Start(scene: () => { });
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.scaleWithScreenSize = true;
        canvas.referenceResolution = new Vector2(540, 960);
        canvas.matchWidthOrHeight = match;

        Assert.Equal(scale, canvas.ScaleFor(width, height), 4);
    }
}
