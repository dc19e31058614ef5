namespace Engine;

/// <summary>Cuts a mesh into pieces and releases them.</summary>
internal static class MeshFracturer
{
    public static void Build(MeshFracture fracture, List<GameObject> pieces)
    {
        // Filled in with the physics-backed version.
    }

    public static void Release(MeshFracture fracture, List<GameObject> pieces, Vector3 origin)
    {
        fracture.gameObject.SetActive(false);
        for (int i = 0; i < pieces.Count; i++) pieces[i].SetActive(true);
    }
}
