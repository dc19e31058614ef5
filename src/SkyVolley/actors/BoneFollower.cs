namespace SkyVolley.Actors;

/// <summary>
/// Keeps a part of a character's look on a bone of its skeleton. Skin parts live in the skin groups
/// under the character's root (so a skin can switch them), not under the bones they dress.
/// </summary>
public sealed class BoneFollower : Behaviour
{
    public Transform bone = null!;
    /// <summary>The part's placement in the bone's space.</summary>
    public Vector3 offsetPosition;
    public Quaternion offsetRotation = Quaternion.Identity;

    protected override void OnEnable() => Follow();

    // After the animators, so the part shows this frame's pose.
    protected override void LateUpdate() => Follow();

    internal void Follow() => transform.SetPositionAndRotation(bone.TransformPoint(offsetPosition), bone.rotation * offsetRotation);
}
