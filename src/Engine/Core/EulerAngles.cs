namespace Engine.Core;

/// <summary>
/// Euler angles in degrees, applied Z, then X, then Y about fixed axes
/// (<c>Quaternion.CreateFromYawPitchRoll(y, x, z)</c>). Read-back gives each angle in [0, 360).
/// </summary>
public static class EulerAngles
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Rotation matrix entries (column-vector form) of R = Ry * Rx * Rz.
        double m12 = 2 * (y * z - w * x);
        double pitch, yaw, roll;
        if (Math.Abs(m12) < 0.9999999)
        {
            pitch = Math.Asin(-m12);
            yaw = Math.Atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y));
            roll = Math.Atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z));
        }
        else
        {
            // Gimbal lock: pitch is ±90°, fold the remaining freedom into yaw.
            pitch = m12 < 0 ? Math.PI / 2 : -Math.PI / 2;
            yaw = Math.Atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z));
            roll = 0;
        }
        return new Vector3(Wrap360((float)(pitch * Rad2Deg)), Wrap360((float)(yaw * Rad2Deg)), Wrap360((float)(roll * Rad2Deg)));
    }

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0) a += 360f;
        if (a >= 360f) a -= 360f;
        // Values within float noise of 360 read as 0.
        return a > 359.9999f ? 0f : a;
    }
}
