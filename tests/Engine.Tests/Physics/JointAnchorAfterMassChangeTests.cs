using System.Numerics;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public class JointAnchorAfterMassChangeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a copy of an inactive ragdoll, as a level's enemies are made
    public void Jointed_bodies_whose_trigger_colliders_turn_solid_stay_at_rest(bool cloned)
    {
        // A ragdoll stands with trigger colliders (no mass, centre at the origin) and falls with solid ones:
        // the centres of mass move, and the joints must not tug the parts toward the old ones.
        Rigidbody upper = null!, lower = null!;
        using var host = PhysicsScene.Start(() =>
        {
            var root = new GameObject("Ragdoll");
            upper = Part("Upper", new Vector3(0, 5, 0), null, new Vector3(0, 0.25f, 0), root.transform);
            lower = Part("Lower", new Vector3(0, 4.5f, 0), upper, new Vector3(0, -0.2f, 0), upper.transform);
            if (!cloned) return;
            root.SetActive(false);
            var copy = GameObject.Instantiate(root);
            copy.SetActive(true);
            upper = copy.transform.Find("Upper")!.GetComponent<Rigidbody>()!;
            lower = copy.transform.Find("Upper/Lower")!.GetComponent<Rigidbody>()!;
        });
        Physics.gravity = Vector3.Zero;
        PhysicsScene.Steps(host, 2);

        foreach (var body in new[] { upper, lower }) body.GetComponent<Collider>()!.isTrigger = false;
        PhysicsScene.Steps(host, 5);

        Assert.True(upper.velocity.Length() < 1e-3f, $"upper moves at {upper.velocity}");
        Assert.True(lower.velocity.Length() < 1e-3f, $"lower moves at {lower.velocity}");
        Assert.True(Vector3.Distance(new Vector3(0, 4.5f, 0), lower.position) < 1e-3f);
    }

    private static Rigidbody Part(string name, Vector3 at, Rigidbody? parent, Vector3 centre, Transform under)
    {
        var go = new GameObject(name, under);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.2f, 0.45f, 0.2f);
        box.center = centre;
        box.isTrigger = true;
        var body = go.AddComponent<Rigidbody>();
        if (parent is null) return body;
        var joint = go.AddComponent<CharacterJoint>();
        joint.connectedBody = parent;
        joint.axis = -Vector3.UnitY;
        return body;
    }
}
