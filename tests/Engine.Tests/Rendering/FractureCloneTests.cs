/*
 * Cuts two clones of one template separately and checks that each ends up with six pieces of its
 * own.
 */
namespace Engine.Tests.Rendering;

public class FractureCloneTests
{
    [Fact]
    public void A_clone_of_a_template_with_a_fracture_cuts_its_own_pieces()
    {
        using var host = HeadlessHost.Start(scene: () => { });
        var template = GameObject.CreateTemplate("Barrel");
        var meshObj = new GameObject("ExplosiveMeshObj", template.transform);
        meshObj.AddComponent<MeshRenderer>().Set(Mesh.CreateCylinder(0.5f, 1.2f, 12), new Material(Color.red));
        // Only the piece count is set here and nothing is cut, so a clone starts out not
        // prefractured.
        meshObj.AddComponent<MeshFracture>().fragmentCount = 6;

        var first = GameObject.Instantiate(template).GetComponentInChildren<MeshFracture>()!;
        var second = GameObject.Instantiate(template).GetComponentInChildren<MeshFracture>()!;
        Assert.False(first.isPrefractured);
        first.Prefracture();
        second.Prefracture();
        Assert.Equal(6, first.fragments.Count);
        Assert.Equal(6, second.fragments.Count);
        Assert.DoesNotContain(first.fragments, second.fragments.Contains);
        // Pieces are placed beside the object they were cut from, under the same parent, not
        // beneath it.
        Assert.All(second.fragments, f => Assert.Same(second.transform.parent, f.transform.parent));
    }
}
