namespace SkyVolley.Scene;

/// <summary>
/// The two visual themes, each a root object with its own ground, scenery and palette: theme 0
/// a sunny canyon of sandstone mesas, theme 1 an old marble courtyard whose plain crates stand
/// as columns. Stages lie about 12 to 14 units from the start, one in each direction, so the
/// scenery keeps to a ring beyond them.
/// </summary>
public static class ThemeBuilder
{
    private const float GroundSize = 80f;
    private const int RingCount = 16;
    private const float RingRadius = 24f;

    public static GameObject[] Build() => [Canyon(), Courtyard()];

    private static GameObject Canyon()
    {
        var root = new GameObject("Theme0");
        var sand = new Material(new Color(0.86f, 0.7f, 0.47f), "Sand");
        var rock = new Material(new Color(0.72f, 0.42f, 0.27f), "Sandstone");
        var dark = new Material(new Color(0.55f, 0.3f, 0.2f), "DarkSandstone");
        var cactus = new Material(new Color(0.3f, 0.55f, 0.3f), "Cactus");

        Ground(root, sand);
        Part(root, "StartRock", Mesh.CreateCylinder(1.4f, 0.3f), dark, new Vector3(0, -0.1f, 0), Vector3.One); // its top just above the ground
        for (int i = 0; i < RingCount; i++)
        {
            float angle = i * MathF.Tau / RingCount + 0.2f;
            var at = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (RingRadius + (i % 3) * 4f);
            float height = 4f + (i * 7 % 5) * 2f;
            var mesa = Part(root, "Mesa" + i, Mesh.CreateBox(new Vector3(5f + i % 3, height, 4f + i % 2 * 2)), i % 2 == 0 ? rock : dark,
                at + new Vector3(0, height / 2, 0), Vector3.One);
            mesa.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            if (i % 4 == 1)
                Part(root, "Cactus" + i, Mesh.CreateCapsule(0.3f, 2.2f), cactus, at * 0.75f + new Vector3(0, 1.1f, 0), Vector3.One);
        }
        return root;
    }

    private static GameObject Courtyard()
    {
        var root = new GameObject("Theme1");
        // Darker than the columns: in full sun a lighter floor burns out to plain white and loses its depth.
        var floor = new Material(new Color(0.6f, 0.62f, 0.66f), "Marble");
        var dais = new Material(new Color(0.7f, 0.66f, 0.6f), "DaisStone");
        var stone = new Material(new Color(0.93f, 0.92f, 0.88f), "WhiteStone");
        var roof = new Material(new Color(0.45f, 0.5f, 0.62f), "SlateRoof");
        var hedge = new Material(new Color(0.25f, 0.45f, 0.35f), "Hedge");

        Ground(root, floor);
        Part(root, "StartDais", Mesh.CreateBox(new Vector3(2.6f, 0.3f, 2.6f)), dais, new Vector3(0, -0.1f, 0), Vector3.One); // its top just above the ground
        for (int i = 0; i < RingCount; i++)
        {
            float angle = i * MathF.Tau / RingCount;
            var at = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * RingRadius;
            Part(root, "Column" + i, Mesh.CreateCylinder(0.8f, 8f), stone, at + new Vector3(0, 4f, 0), Vector3.One);
            Part(root, "Capital" + i, Mesh.CreateBox(new Vector3(2f, 0.5f, 2f)), roof, at + new Vector3(0, 8.25f, 0), Vector3.One);
            if (i % 2 == 0)
                Part(root, "Hedge" + i, Mesh.CreateBox(new Vector3(3f, 1.2f, 1.2f)), hedge, at * 0.8f + new Vector3(0, 0.6f, 0), Vector3.One)
                    .transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
        }
        return root;
    }

    /// <summary>The floor, which takes the actors' shadows, with a solid slab under it on which fallen bodies come to rest.</summary>
    private static void Ground(GameObject root, Material material)
    {
        var ground = Part(root, "Ground", Mesh.CreatePlane(GroundSize, GroundSize), material, Vector3.Zero, Vector3.One);
        ground.AddComponent<ShadowPlane>().floor = ground.GetComponent<MeshRenderer>();
        var slab = new GameObject("GroundCollider", root.transform);
        slab.transform.position = new Vector3(0, -0.5f, 0);
        slab.AddComponent<BoxCollider>().size = new Vector3(GroundSize, 1f, GroundSize);
    }

    private static GameObject Part(GameObject root, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name, root.transform);
        go.transform.position = position;
        go.transform.localScale = scale;
        go.AddComponent<MeshRenderer>().Set(mesh, material);
        return go;
    }
}
