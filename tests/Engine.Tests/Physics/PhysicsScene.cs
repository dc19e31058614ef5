/*
 * Builds simple objects with colliders and bodies for physics tests and advances them in a
 * headless host. A test passes its scene to Start as a callback, calls the builders inside it,
 * then moves time on with Steps, which counts in fixed physics steps instead of rendered frames.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Small builders for physics tests: a host, a ground, boxes and balls.</summary>
internal static class PhysicsScene
{
    public static HeadlessHost Start(Action? scene = null) => HeadlessHost.Start(scene: scene ?? (() => { }));

    public static GameObject Ground(float y = 0, int layer = 0)
    {
        var go = new GameObject("Ground") { layer = layer };
        // Half of the 1 m thickness is taken off, so the top face lies at y: for y = 0 the centre
        // is at -0.5.
        go.transform.position = new Vector3(0, y - 0.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        return go;
    }

    public static Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1, string name = "Ball")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static Rigidbody Box(Vector3 position, Vector3 size, float mass = 1, string name = "Box", Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>Runs whole physics steps of the current fixed step (frames sized to one step each).</summary>
    public static void Steps(HeadlessHost host, int steps)
    {
        var ctx = host.Context;
        var frame = host.FrameDelta;
        // Dividing by the time scale gives the unscaled frame: a fixed step of 0.0006 at scale
        // 0.03 needs a frame of 0.02.
        host.FrameDelta = ctx.Clock.FixedDeltaTime / ctx.Clock.TimeScale;
        host.RunFrames(steps);
        host.FrameDelta = frame;
    }
}
