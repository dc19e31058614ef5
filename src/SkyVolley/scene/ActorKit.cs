namespace SkyVolley.Scene;

/// <summary>
/// The shared art of the actors' templates: a low-poly mesh per shape and size, a material per
/// colour. Built once per template set; every clone shares them.
/// </summary>
internal sealed class ActorKit
{
    private const int RoundSegments = 10;
    private readonly Dictionary<string, Mesh> meshes = new();
    private readonly Dictionary<string, Material> materials = new();

    public Mesh Box(Vector3 size) => Cached($"box {size}", () => Mesh.CreateBox(size));
    public Mesh Sphere(float radius) => Cached($"sphere {radius}", () => Mesh.CreateSphere(radius, RoundSegments, 7));
    public Mesh Capsule(float radius, float height) => Cached($"capsule {radius} {height}", () => Mesh.CreateCapsule(radius, height, 8, 3));
    public Mesh Cylinder(float radius, float height, int segments = RoundSegments) =>
        Cached($"cylinder {radius} {height} {segments}", () => Mesh.CreateCylinder(radius, height, segments));
    public Mesh Cone(float radius, float height) => Cached($"cone {radius} {height}", () => Mesh.CreateCone(radius, height, RoundSegments));

    /// <summary>A mesh made once under <paramref name="key"/> from parts (for a shape that shatters as one).</summary>
    public Mesh Combined(string key, Func<IReadOnlyList<MeshPlacement>> parts) => Cached(key, () => Mesh.Combine(key, parts()));

    public Material Colour(string name, float r, float g, float b, float a = 1f) =>
        materials.TryGetValue(name, out var m) ? m : materials[name] = new Material(new Color(r, g, b, a), name);

    public Material Glow(string name, float r, float g, float b, float a = 1f)
    {
        if (materials.TryGetValue(name, out var m)) return m;
        m = new Material(new Color(r, g, b, a), name) { unlit = true };
        materials[name] = m;
        return m;
    }

    // The palette every template picks from.
    public Material Skin => Colour("Skin", 0.93f, 0.74f, 0.58f);
    public Material Ink => Colour("Ink", 0.08f, 0.08f, 0.09f);
    public Material Boots => Colour("Boots", 0.22f, 0.15f, 0.1f);
    public Material GunMetal => Colour("GunMetal", 0.16f, 0.17f, 0.19f);
    public Material Wood => Colour("Wood", 0.66f, 0.45f, 0.24f);
    public Material DarkWood => Colour("DarkWood", 0.45f, 0.29f, 0.15f);
    public Material Rope => Colour("Rope", 0.8f, 0.68f, 0.45f);
    public Material Iron => Colour("Iron", 0.35f, 0.36f, 0.38f);

    private Mesh Cached(string key, Func<Mesh> make) => meshes.TryGetValue(key, out var m) ? m : meshes[key] = make();

    /// <summary>A mesh placed at a position, Euler rotation (degrees) and scale, for <see cref="Mesh.Combine"/>.</summary>
    public static MeshPlacement At(Mesh mesh, Vector3 position, Vector3 euler = default, Vector3? scale = null) =>
        new(mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(EulerAngles.ToQuaternion(euler)) * Matrix4x4.CreateTranslation(position));

    /// <summary>An object under <paramref name="parent"/> that draws <paramref name="mesh"/>.</summary>
    public static GameObject Visual(Transform parent, string name, Mesh mesh, Material material, Vector3 position,
        Vector3 euler = default, Vector3? scale = null)
    {
        var go = Empty(parent, name, position, euler);
        if (scale is { } s) go.transform.localScale = s;
        // Actors and props stand on the floor and throw their shadow onto it (glowing parts do not).
        go.AddComponent<MeshRenderer>().Set(mesh, material).castShadows = true;
        return go;
    }

    public static GameObject Empty(Transform parent, string name, Vector3 position, Vector3 euler = default)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localRotation = EulerAngles.ToQuaternion(euler);
        return go;
    }
}
