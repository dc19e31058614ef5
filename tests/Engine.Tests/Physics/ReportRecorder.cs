using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Records the physics reports its object receives, as "enter:Other", "exit:Other", "collide:Other".</summary>
internal sealed class ReportRecorder : Behaviour
{
    public readonly List<string> events = new();
    public readonly List<Collision> collisions = new();
    /// <summary>Run on the first trigger enter (e.g. a bullet hiding itself).</summary>
    public Action<ReportRecorder, Collider>? onEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        events.Add("enter:" + other.name);
        onEnter?.Invoke(this, other);
    }

    protected internal override void OnTriggerExit(Collider other) => events.Add("exit:" + other.name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        events.Add("collide:" + collision.collider.name);
        collisions.Add(collision);
    }

    public int Count(string e) => events.Count(x => x == e);
}
