namespace Engine.Replay;

/// <summary>A hash of the scene's physical state at one moment of a try: after <see cref="Frame"/>
/// frames, when game second <see cref="Second"/> was reached (0 for the try's end).</summary>
public readonly record struct StateHash(int Second, int Frame, ulong Hash);

/// <summary>
/// Hashes the pose of every body in the physics world, in the world's order: positions rounded to
/// <see cref="PositionStep"/> metres, rotations (unit quaternions) to <see cref="RotationStep"/>.
/// The same inputs play to the same bits, so the rounding only keeps the stated precision honest.
/// </summary>
public static class StateHasher
{
    public const double PositionStep = 1e-3;
    public const double RotationStep = 1e-4;
    private const ulong Offset = 14695981039346656037;
    private const ulong Prime = 1099511628211;

    public static ulong Hash(EngineContext context)
    {
        ulong h = Offset;
        if (context.Physics is not PhysicsWorld world) return h;
        var bodies = world.bodies;
        h = Mix(h, bodies.Count);
        for (int i = 0; i < bodies.Count; i++)
        {
            var t = bodies[i].transform;
            var p = t.position;
            var q = t.rotation;
            h = Mix(h, Round(p.X, PositionStep));
            h = Mix(h, Round(p.Y, PositionStep));
            h = Mix(h, Round(p.Z, PositionStep));
            h = Mix(h, Round(q.X, RotationStep));
            h = Mix(h, Round(q.Y, RotationStep));
            h = Mix(h, Round(q.Z, RotationStep));
            h = Mix(h, Round(q.W, RotationStep));
        }
        return h;
    }

    private static long Round(float value, double step) => float.IsFinite(value) ? (long)Math.Round(value / step) : long.MinValue;

    private static ulong Mix(ulong h, long value)
    {
        for (int b = 0; b < 8; b++)
        {
            h ^= (byte)(value >> (8 * b));
            h *= Prime;
        }
        return h;
    }
}
