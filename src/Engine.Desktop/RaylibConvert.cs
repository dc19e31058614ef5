using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>Conversions between the engine's types and Raylib's.</summary>
internal static class RaylibConvert
{
    public static RColor ToRaylib(Color c)
    {
        Color32 b = c;
        return new RColor(b.r, b.g, b.b, b.a);
    }

    public static RColor ToRaylib(Color c, float alphaFactor) => ToRaylib(new Color(c.r, c.g, c.b, c.a * alphaFactor));

    /// <summary>
    /// Raylib's matrices are column-vector matrices laid out row by row; System.Numerics uses row
    /// vectors. The same transform is the transpose.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
