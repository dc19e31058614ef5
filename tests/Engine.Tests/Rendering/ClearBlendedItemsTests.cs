/*
 * Checks what SceneRenderer.FullyClear answers for a line and for a mesh against answers written
 * out by hand. Each case starts a host with an empty scene, builds one renderer and passes it
 * straight to FullyClear, so no frame has to run.
 */
using Engine.Desktop;

namespace Engine.Tests.Rendering;

/// <summary>Blended meshes and lines that could not change a pixel are left out of the draw; anything that could is drawn.</summary>
public class ClearBlendedItemsTests
{
    /// <summary>
    /// Scaled to bytes these are 0.4, which rounds to 0, and exactly 1, so they sit on either side
    /// of the smallest alpha that counts as visible.
    /// </summary>
    private const float UnderHalfAByte = 0.4f / 255f, OneByte = 1f / 255f;

    /// <summary>
    /// Where a material uses the vertex colours the two alphas multiply: 0.5 times 0.5 is 0.25,
    /// about 64 of 255, so that line is drawn.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, bool> Lines => new()
    {
        // name, start alpha, end alpha, material alpha (NaN: no material), vertex colours, left out
        { "both ends clear, no material", 0f, 0f, float.NaN, true, true },
        { "ends below half a byte", UnderHalfAByte, UnderHalfAByte, float.NaN, true, true },
        { "only the start clear", 0f, 1f, float.NaN, true, false },
        { "only the end clear", 1f, 0f, float.NaN, true, false },
        { "one byte at an end", 0f, OneByte, float.NaN, true, false },
        { "clear material over opaque ends", 1f, 1f, 0f, true, true },
        { "ends clear but the material ignores them", 0f, 0f, 1f, false, false },
        { "clear material that ignores the ends", 1f, 1f, 0f, false, true },
        { "half material times half ends", 0.5f, 0.5f, 0.5f, true, false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_is_left_out_only_when_every_colour_of_its_ribbon_is_clear(string name, float start, float end, float material, bool vertexColors, bool leftOut)
    {
        using var host = HeadlessHost.Start(scene: () => { });
        var line = new GameObject(name).AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetColors(new Color(1, 1, 1, start), new Color(1, 1, 1, end));
        // NaN equals nothing, itself included, so the missing material has to be detected with
        // IsNaN.
        if (!float.IsNaN(material)) line.sharedMaterial = new Material(new Color(1, 1, 1, material)) { vertexColors = vertexColors };
        Assert.Equal(leftOut, SceneRenderer.FullyClear(line));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.4f / 255f, true)]
    [InlineData(1f / 255f, false)]
    [InlineData(0.5f, false)]
    public void A_transparent_mesh_is_left_out_only_at_a_zero_alpha_byte(float alpha, bool leftOut)
    {
        using var host = HeadlessHost.Start(scene: () => { });
        var mesh = new GameObject("Faded").AddComponent<MeshRenderer>().Set(Mesh.CreateBox(), new Material(new Color(1, 0, 0, alpha)));
        Assert.Equal(leftOut, SceneRenderer.FullyClear(mesh));
    }
}
