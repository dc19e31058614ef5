/*
 * Checks that showing and hiding the aiming curve fades materials instead of switching objects
 * off. Show and Hide are each given 0.3 seconds to finish, then the alpha of the line's and the
 * crosshair's materials is read.
 */
using System.Numerics;
using SkyVolley.Level;
using static SkyVolley.Tests.Presentation.PresentationScene;

namespace SkyVolley.Tests.Presentation;

public class CurveFadeTests
{
    [Fact]
    public void Show_and_hide_fade_the_curve_and_the_crosshair()
    {
        CurveController curve = null!;
        using var host = Start(() => curve = Curve(CurveThrough(new Vector3(0, 0, 0), new Vector3(10, 0, 0))));
        // Inactive children are included, so the crosshair's renderers are found even if it is not
        // active yet.
        var crossairRenderers = curve.crossair.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(crossairRenderers);

        curve.Show();
        host.RunSeconds(0.3f);
        // The line stops at half alpha when shown, while the crosshair becomes fully opaque.
        Assert.Equal(0.5f, curve.Line.sharedMaterial!.alpha, 3);
        // The line's own colours are clear; the material draws it by its own colour.
        Assert.False(curve.Line.sharedMaterial!.vertexColors);
        foreach (var r in crossairRenderers) Assert.Equal(1f, r.sharedMaterial!.alpha, 3);

        // Starts a sweep so that Hide has one to stop; the last check would otherwise prove
        // nothing.
        curve.MoveCrossair(1f);
        curve.Hide();
        host.RunSeconds(0.3f);
        Assert.Equal(0f, curve.Line.sharedMaterial!.alpha, 3);
        foreach (var r in crossairRenderers) Assert.Equal(0f, r.sharedMaterial!.alpha, 3);
        Assert.True(curve.crossair.activeSelf); // clear, but still there
        Assert.False(curve.CrossairTween.IsRunning);
    }
}
