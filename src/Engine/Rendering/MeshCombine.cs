/*
 * Bakes placed meshes into one new mesh, leaving the sources unchanged. A first pass totals the
 * sizes so the arrays are allocated once; a second writes each part's transformed vertices,
 * normals and shifted indices behind those of the parts before it.
 */
namespace Engine.Rendering;

/// <summary>A mesh placed by a matrix, for merging.</summary>
public readonly record struct MeshPlacement(Mesh Mesh, Matrix4x4 Transform);

public sealed partial class Mesh
{
    /// <summary>Merges several placed meshes into one (one draw instead of many).</summary>
    public static Mesh Combine(string name, IReadOnlyList<MeshPlacement> parts)
    {
        int vertexTotal = 0, indexTotal = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            vertexTotal += parts[i].Mesh.vertexCount;
            indexTotal += parts[i].Mesh.triangleArray.Length;
        }
        var vertices = new Vector3[vertexTotal];
        var normals = new Vector3[vertexTotal];
        var triangles = new int[indexTotal];
        int vBase = 0, tBase = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var (mesh, m) = parts[p];
            // The inverse transpose keeps normals perpendicular to their surface under uneven
            // scale; a matrix with no inverse, such as one with a zero scale axis, is used as it
            // is.
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            bool mirrored = m.GetDeterminant() < 0;
            for (int i = 0; i < mesh.vertexCount; i++)
            {
                vertices[vBase + i] = Vector3.Transform(mesh.vertexArray[i], m);
                var n = Vector3.TransformNormal(mesh.normalArray[i], normalMatrix);
                // Normalizing a zero vector would give NaN, so it stays zero.
                normals[vBase + i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
            }
            var src = mesh.triangleArray;
            for (int i = 0; i < src.Length; i += 3)
            {
                // A mirroring placement turns the winding over; swap two corners to keep the front outside.
                triangles[tBase + i] = vBase + src[i];
                triangles[tBase + i + 1] = vBase + (mirrored ? src[i + 2] : src[i + 1]);
                triangles[tBase + i + 2] = vBase + (mirrored ? src[i + 1] : src[i + 2]);
            }
            // Offsets later indices: after a part with 4 vertices, the next part's index 0 becomes
            // 4.
            vBase += mesh.vertexCount;
            tBase += src.Length;
        }
        return new Mesh(name, vertices, normals, triangles);
    }
}
