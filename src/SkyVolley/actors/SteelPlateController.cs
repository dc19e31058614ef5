namespace SkyVolley.Actors;

/// <summary>
/// A steel plate: a bullet that touches its face goes on at the mirror angle, as light off a mirror,
/// so a shot at the plate can reach an enemy no straight line reaches. One model variant per
/// <see cref="SteelPlateType"/>; the variant's "Face" child carries the collider and faces along its forward axis.
/// </summary>
public sealed class SteelPlateController : ItemController
{
    public const string FaceName = "Face";

    public SteelPlateType type;

    public void SetType(SteelPlateType type)
    {
        this.type = type;
        RefreshObject((int)type);
    }

    /// <summary>The direction a bullet flying along <paramref name="direction"/> leaves a face of normal
    /// <paramref name="normal"/> with: the component along the normal turned round, the rest kept.</summary>
    public static Vector3 Mirror(Vector3 direction, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        return direction - 2f * Vector3.Dot(direction, n) * n;
    }

    /// <summary>The face's normal on the side that <paramref name="direction"/> comes from, for the plate
    /// whose face collider is <paramref name="face"/>.</summary>
    public static Vector3 NormalFacing(Transform face, Vector3 direction)
    {
        var n = face.forward;
        return Vector3.Dot(direction, n) > 0f ? -n : n;
    }
}
