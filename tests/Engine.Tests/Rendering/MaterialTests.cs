/*
 * Tests who sees a change to a material's colour, and how colours and points are converted. The
 * fade tests build renderers that share a material, own a copy or have none, run Tween.Alpha
 * through host time and read the alphas afterwards. The remaining tests cover cloning, byte
 * colours and the camera's projection to the screen.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void An_alpha_fade_of_a_shared_material_fades_every_user_and_an_own_copy_stands_apart()
    {
        MeshRenderer a = null!, b = null!, own = null!;
        var shared = new Material(Color.red, "Shared");
        using var host = HeadlessHost.Start(scene: () =>
        {
            var crosshair = new GameObject("Crosshair");
            a = crosshair.AddComponent<MeshRenderer>().Set(Mesh.CreateBox(), shared);
            b = new GameObject("Ring", crosshair.transform).AddComponent<MeshRenderer>().Set(Mesh.CreateBox(), shared);
            own = new GameObject("Own").AddComponent<MeshRenderer>().Set(Mesh.CreateBox(), shared);
            // Going through material gives this renderer its own copy, whereas sharedMaterial
            // would have turned the crosshair green as well.
            own.material.color = Color.green; // a copy: the shared material stays red
        });
        Assert.Equal(Color.red, shared.color);
        Assert.NotSame(shared, own.sharedMaterial);

        Tween.Alpha(a.gameObject, 0f, 0.25f);
        host.RunSeconds(0.125f);
        // Half of the 0.25 seconds has passed, so alpha is near 0.5; the range leaves room for the
        // frame step.
        Assert.InRange(shared.color.a, 0.4f, 0.6f);
        Assert.True(b.sharedMaterial!.isTransparent);
        host.RunSeconds(0.2f);
        // By now 0.325 seconds have run, more than the tween lasts, so alpha must rest exactly on
        // its target.
        Assert.Equal(0f, shared.color.a);
        Assert.Equal(1f, own.sharedMaterial!.color.a);
    }

    [Fact]
    public void A_clone_of_a_renderer_with_its_own_material_gets_its_own_copy()
    {
        using var host = HeadlessHost.Start(scene: () => { });
        var original = new GameObject("Marker").AddComponent<MeshRenderer>();
        original.material.color = Color.blue;
        var clone = GameObject.Instantiate(original);
        // If the clone still used the original's copy, this write would also pull the original's
        // alpha down from 1.
        clone.material.alpha = 0.5f;
        Assert.Equal(1f, original.sharedMaterial!.color.a);
        Assert.NotSame(original.sharedMaterial, clone.sharedMaterial);

        var shared = new Material(Color.white);
        // Assigning sharedMaterial replaces the renderer's own copy, so the next clone has a
        // shared material to keep.
        original.sharedMaterial = shared;
        Assert.Same(shared, GameObject.Instantiate(original).sharedMaterial); // a shared one stays shared
    }

    [Fact]
    public void A_line_fades_through_its_material_or_without_one_through_its_own_colours()
    {
        LineRenderer withMaterial = null!, bare = null!;
        using var host = HeadlessHost.Start(scene: () =>
        {
            var curve = new GameObject("Curve");
            withMaterial = curve.AddComponent<LineRenderer>();
            withMaterial.sharedMaterial = new Material(Color.white.WithAlpha(0f)) { vertexColors = false };
            bare = new GameObject("Line", curve.transform).AddComponent<LineRenderer>();
            bare.SetColors(Color.red, Color.blue);
        });
        // The tween is started on Curve only, but it also reaches the child line, which has no
        // material and so fades its start and end colours.
        Tween.Alpha(withMaterial.gameObject, 0.5f, 0.25f);
        host.RunSeconds(0.3f);
        Assert.Equal(0.5f, withMaterial.sharedMaterial!.color.a, 3);
        Assert.Equal(1f, withMaterial.startColor.a); // its own colours are left alone
        Assert.Equal(new Color(1, 0, 0, 0.5f), bare.startColor);
        Assert.Equal(new Color(0, 0, 1, 0.5f), bare.endColor);
    }

    [Fact]
    public void Byte_and_float_colours_convert_both_ways()
    {
        // Channels are scaled by 255 and rounded: 0.5 gives 127.5 and becomes 128, and 0.25 gives
        // 63.75 and becomes 64. Back again, 51 / 255 is 0.2.
        Color32 c = new Color(1f, 0.5f, 0f, 0.25f);
        Assert.Equal(new Color32(255, 128, 0, 64), c);
        Color back = new Color32(255, 0, 51, 255);
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), back);
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)new Color(-1f, 2f, 0f, 1f)); // clamped
    }

    [Fact]
    public void The_camera_projects_a_point_ahead_to_the_middle_of_the_screen()
    {
        using var host = HeadlessHost.Start(scene: () =>
        {
            var go = new GameObject("Cam");
            go.transform.position = new Vector3(0, 0, 10);
            go.AddComponent<Camera>();
        });
        var cam = Camera.main!;
        // The camera stands at Z 10 and looks along -Z, so the origin lands at half of 540 by 960,
        // and the result's Z is the distance of 10.
        var centre = cam.WorldToScreenPoint(Vector3.Zero, 540, 960);
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 0), 540, 960);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0), 540, 960);
        Assert.True(up.Y > 480 && right.X > 270, "+Y is up and +X is right on the screen");
    }
}
