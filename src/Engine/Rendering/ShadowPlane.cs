namespace Engine.Rendering;

/// <summary>
/// A flat floor that takes the shadows of the renderers that cast them (<see cref="MeshRenderer.castShadows"/>):
/// each caster is flattened onto the plane along the scene's light and drawn in the floor's own colour as the
/// ambient light alone shows it. A planar shadow costs one draw however many casters there are, where a shadow
/// map would need a second picture of the scene each frame. The first active plane in the scene is used.
/// </summary>
public sealed class ShadowPlane : Component
{
    public bool enabled = true;
    /// <summary>The floor whose colour the shadow darkens; null draws the shadow in <see cref="fallbackColor"/>.</summary>
    public MeshRenderer? floor;
    public Color fallbackColor = new(0.3f, 0.3f, 0.32f);
    /// <summary>How much of the direct light the shadow takes away: 0 none, 1 all of it.</summary>
    public float strength = 0.7f;
    /// <summary>The shadow lies this far above the floor, so the floor does not show through it.</summary>
    public const float Lift = 0.015f;

    /// <summary>The height of the floor: the object's world height.</summary>
    public float height => transform.position.Y;

    /// <summary>The shadow's colour under a light of the given colour, intensity and direction, with the given ambient term.</summary>
    public Color ShadowColor(DirectionalLight? light)
    {
        var floorColor = floor?.sharedMaterial?.color;
        if (floorColor is not { } c) return fallbackColor;
        if (light is null) return c;
        var dir = light.direction.LengthSquared() > 0 ? Vector3.Normalize(light.direction) : -Vector3.UnitY;
        float diffuse = MathF.Max(0f, -dir.Y) * light.intensity;
        float keep = 1f - Math.Clamp(strength, 0f, 1f);
        var a = light.ambientColor;
        var l = light.color;
        return new Color(
            Math.Min(1f, c.r * (a.r + l.r * diffuse * keep)),
            Math.Min(1f, c.g * (a.g + l.g * diffuse * keep)),
            Math.Min(1f, c.b * (a.b + l.b * diffuse * keep)));
    }

    /// <summary>
    /// The affine map that flattens a world point onto the plane along <paramref name="lightDirection"/>
    /// (row-vector convention, as System.Numerics): p - d (p.y - h) / d.y, at the plane's height plus the lift.
    /// A tiny share of the height is kept so the matrix stays invertible (shaders derive normals from it).
    /// </summary>
    public static Matrix4x4 Flattening(Vector3 lightDirection, float planeHeight)
    {
        var d = lightDirection.LengthSquared() > 0 ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        // A light that grazes the floor would throw the shadow to infinity.
        float dy = MathF.Min(d.Y, -0.2f);
        float sx = -d.X / dy, sz = -d.Z / dy;
        const float keep = 1e-4f;
        float h = planeHeight + Lift;
        return new Matrix4x4(
            1, 0, 0, 0,
            sx, keep, sz, 0,
            0, 0, 1, 0,
            -sx * planeHeight, h - keep * planeHeight, -sz * planeHeight, 1);
    }
}
