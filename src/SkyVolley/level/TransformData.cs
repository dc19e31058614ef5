using System.Numerics;

namespace SkyVolley.Level;

/// <summary>A placement: world position, world rotation as Euler angles in degrees, local scale.</summary>
public sealed class TransformData
{
    public Vector3 position = Vector3.Zero;
    public Vector3 rotation = Vector3.Zero;
    public Vector3 scale = Vector3.One;

    /// <summary>The identity placement.</summary>
    public TransformData() { }

    /// <summary>Captures a scene transform; the angles read back in [0, 360).</summary>
    public TransformData(Transform t)
    {
        position = t.position;
        rotation = t.eulerAngles;
        scale = t.localScale;
    }
}
