namespace Engine.Tests.Rendering;

public class ShadowPlaneTests
{
    [Theory]
    [InlineData(0f, -1f, 0f, 0f)]        // the sun straight above: the shadow lies right under the point
    [InlineData(0.6f, -0.8f, 0f, 0.75f)] // a slanted sun throws it along the light, height x (dx / -dy)
    public void A_point_is_flattened_onto_the_plane_along_the_light(float dx, float dy, float dz, float throwPerHeight)
    {
        var m = ShadowPlane.Flattening(new Vector3(dx, dy, dz), planeHeight: 0.5f);
        var p = Vector3.Transform(new Vector3(1f, 2.5f, -3f), m);
        Assert.Equal(0.5f + ShadowPlane.Lift, p.Y, 3);
        Assert.Equal(1f + 2f * throwPerHeight, p.X, 4);
        Assert.Equal(-3f, p.Z, 4);
        // A point on the floor stays where it is, and the matrix stays invertible (shaders derive normals from it).
        var onFloor = Vector3.Transform(new Vector3(4f, 0.5f, 2f), m);
        Assert.Equal(new Vector3(4f, 0.5f + ShadowPlane.Lift, 2f), onFloor);
        Assert.True(Matrix4x4.Invert(m, out _));
    }

    [Fact]
    public void A_grazing_light_throws_the_shadow_a_bounded_way()
    {
        var p = Vector3.Transform(new Vector3(0, 1, 0), ShadowPlane.Flattening(new Vector3(1, -0.01f, 0), 0));
        Assert.InRange(p.X, 0f, 5.01f);
    }

    [Fact]
    public void The_shadow_is_the_floor_colour_with_the_direct_light_taken_away_by_the_strength()
    {
        using var host = HeadlessHost.Start();
        var floor = new GameObject("Floor").AddComponent<MeshRenderer>().Set(Mesh.CreatePlane(1, 1), new Material(new Color(0.8f, 0.6f, 0.4f)));
        var plane = floor.gameObject.AddComponent<ShadowPlane>();
        plane.floor = floor;
        var light = new GameObject("Sun").AddComponent<DirectionalLight>();
        light.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2); // straight down
        light.ambientColor = new Color(0.5f, 0.5f, 0.5f);
        plane.strength = 1f;
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f), plane.ShadowColor(light));
        plane.strength = 0f; // no shadow at all: the floor as the sun and the ambient light it (0.6 x 1.5), at most white
        var lit = plane.ShadowColor(light);
        Assert.Equal(0.9f, lit.g, 3);
        Assert.Equal(1f, lit.r, 3);
        plane.floor = null;
        Assert.Equal(plane.fallbackColor, plane.ShadowColor(light));
    }
}
