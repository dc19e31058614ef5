namespace SkyVolley.Scene;

/// <summary>A pose of the humanoid skeleton: local Euler angles (degrees) per bone, and the placement
/// of the whole armature under the character's root (for jumps, crouches and entrances).</summary>
internal sealed class ActorPose
{
    private readonly Dictionary<string, Vector3> angles = new();

    public Vector3 armaturePosition;
    public Vector3 armatureAngles;

    public Vector3 AnglesOf(string bone) => angles.TryGetValue(bone, out var a) ? a : Vector3.Zero;

    /// <summary>A copy with <paramref name="bone"/> turned to <paramref name="euler"/>.</summary>
    public ActorPose With(string bone, Vector3 euler)
    {
        var copy = Copy();
        copy.angles[bone] = euler;
        return copy;
    }

    public ActorPose WithArmature(Vector3 position, Vector3 euler = default)
    {
        var copy = Copy();
        copy.armaturePosition = position;
        copy.armatureAngles = euler;
        return copy;
    }

    public ActorPose Copy()
    {
        var copy = new ActorPose { armaturePosition = armaturePosition, armatureAngles = armatureAngles };
        foreach (var (bone, a) in angles) copy.angles[bone] = a;
        return copy;
    }

    public void ApplyTo(Transform armature, Dictionary<string, Transform> bones)
    {
        armature.localPosition = armaturePosition;
        armature.localRotation = EulerAngles.ToQuaternion(armatureAngles);
        foreach (var (name, bone) in bones) bone.localRotation = EulerAngles.ToQuaternion(AnglesOf(name));
    }

    /// <summary>Keys every bone and the armature at <paramref name="time"/>, so a clip always drives the whole body.</summary>
    public void KeyInto(AnimationClip clip, float time)
    {
        clip.AddPositionKey(ActorBones.Armature, time, armaturePosition);
        clip.AddRotationKey(ActorBones.Armature, time, armatureAngles);
        foreach (var bone in ActorSkeleton.Bones)
            clip.AddRotationKey(ActorSkeleton.PathOf(bone.Name), time, AnglesOf(bone.Name));
    }
}
