/*
 * Checks that a box hidden and shown again collides with its current shape. One theory lets the
 * box settle, hides it, changes it as the row says, drops it from above and reads its resting
 * height. The ground's top is at 0, so the resting centre is half the box's current height.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A body's shapes are kept for its next rebuild; a change of size or scale must still show.</summary>
public class ShapeReuseTests
{
    /// <summary>
    /// A height of 3, reached by size or by scale, rests at 1.5; the unchanged unit box rests at
    /// 0.5.
    /// </summary>
    public static TheoryData<string, float> Changes => new()
    {
        { "nothing", 0.5f },
        { "size", 1.5f },
        { "scale", 1.5f },
        { "trigger and back", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_box_shown_again_rests_at_the_height_of_its_current_shape(string change, float restingCentre)
    {
        Rigidbody? body = null;
        using var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            body = PhysicsScene.Box(new Vector3(0, 2, 0), Vector3.One);
        });
        PhysicsScene.Steps(host, 120);
        Assert.InRange(body!.transform.position.Y, 0.45f, 0.55f);

        var go = body.gameObject;
        go.SetActive(false);
        PhysicsScene.Steps(host, 2);
        var box = go.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case "size": box.size = new Vector3(3, 3, 3); break;
            case "scale": go.transform.localScale = new Vector3(3, 3, 3); break;
            // The box lives through two steps as a trigger, and is made solid again while still
            // active.
            case "trigger and back":
                box.isTrigger = true;
                go.SetActive(true);
                PhysicsScene.Steps(host, 2);
                box.isTrigger = false;
                break;
        }
        // Even the 3 m box clears the ground from here, its underside being at 2.5.
        go.transform.position = new Vector3(0, 4, 0);
        body.velocity = Vector3.Zero;
        go.SetActive(true);
        PhysicsScene.Steps(host, 180);
        Assert.InRange(body.transform.position.Y, restingCentre - 0.06f, restingCentre + 0.06f);
    }
}
