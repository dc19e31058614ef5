namespace SkyVolley.Scene;

/// <summary>The poses the characters' clips are keyed from. Angles are local Euler degrees; +X on a
/// limb swings it forward, +X on the spine leans it back.</summary>
internal static class ActorPoses
{
    /// <summary>Standing, gun held forward in both hands.</summary>
    public static ActorPose Aim() => new ActorPose()
        .With(ActorBones.UpperArmR, new(80, 0, 0))
        .With(ActorBones.LowerArmR, new(10, 0, 0))
        .With(ActorBones.UpperArmL, new(70, 0, 25))
        .With(ActorBones.LowerArmL, new(30, 0, 0))
        .With(ActorBones.UpperLegL, new(0, 0, -4))
        .With(ActorBones.UpperLegR, new(0, 0, 4));

    /// <summary>The breath at the middle of an idle loop.</summary>
    public static ActorPose Breathe(ActorPose from) => from
        .With(ActorBones.Spine, from.AnglesOf(ActorBones.Spine) + new Vector3(-3, 0, 0))
        .With(ActorBones.Head, from.AnglesOf(ActorBones.Head) + new Vector3(4, 0, 0));

    /// <summary>The kick of a shot: gun arm thrown up, body leaning back.</summary>
    public static ActorPose Recoil(ActorPose from) => from
        .With(ActorBones.UpperArmR, from.AnglesOf(ActorBones.UpperArmR) + new Vector3(22, 0, 0))
        .With(ActorBones.LowerArmR, from.AnglesOf(ActorBones.LowerArmR) + new Vector3(12, 0, 0))
        .With(ActorBones.Spine, from.AnglesOf(ActorBones.Spine) + new Vector3(5, 0, 0))
        .With(ActorBones.Head, from.AnglesOf(ActorBones.Head) + new Vector3(5, 0, 0));

    /// <summary>Gun lowered, weight on one leg.</summary>
    public static ActorPose Relaxed() => new ActorPose()
        .With(ActorBones.UpperArmR, new(30, 0, 8))
        .With(ActorBones.LowerArmR, new(45, 0, 0))
        .With(ActorBones.UpperArmL, new(8, 0, -10))
        .With(ActorBones.LowerArmL, new(15, 0, 0))
        .With(ActorBones.Head, new(-5, 12, 0))
        .With(ActorBones.UpperLegL, new(0, 0, -7))
        .With(ActorBones.UpperLegR, new(0, 0, 3));

    /// <summary>Aiming with the body turned a little, feet wide.</summary>
    public static ActorPose AimSide() => Aim()
        .With(ActorBones.Spine, new(0, 12, 0))
        .With(ActorBones.Head, new(0, -12, 0))
        .With(ActorBones.UpperLegL, new(0, 0, -11))
        .With(ActorBones.UpperLegR, new(0, 0, 11));

    /// <summary>Aiming from a wide, low stance.</summary>
    public static ActorPose AimWide() => Aim()
        .WithArmature(new(0, -0.06f, 0))
        .With(ActorBones.UpperLegL, new(8, 0, -16))
        .With(ActorBones.LowerLegL, new(-12, 0, 10))
        .With(ActorBones.UpperLegR, new(8, 0, 16))
        .With(ActorBones.LowerLegR, new(-12, 0, -10))
        .With(ActorBones.Head, new(6, 0, 0));

    /// <summary>Crouched low (behind cover), gun still forward.</summary>
    public static ActorPose Crouch() => Aim()
        .WithArmature(new(0, -0.42f, 0))
        .With(ActorBones.Spine, new(-25, 0, 0))
        .With(ActorBones.Head, new(20, 0, 0))
        .With(ActorBones.UpperArmR, new(105, 0, 0))
        .With(ActorBones.UpperArmL, new(95, 0, 25))
        .With(ActorBones.UpperLegL, new(80, 0, -6))
        .With(ActorBones.LowerLegL, new(-80, 0, 0))
        .With(ActorBones.UpperLegR, new(80, 0, 6))
        .With(ActorBones.LowerLegR, new(-80, 0, 0));

    /// <summary>Mid-stride of a sidestep.</summary>
    public static ActorPose Stride(ActorPose from, Vector3 armature) => from
        .WithArmature(armature)
        .With(ActorBones.UpperLegL, new(0, 0, -22))
        .With(ActorBones.UpperLegR, new(0, 0, 16))
        .With(ActorBones.LowerLegR, new(-20, 0, 0));

    /// <summary>The squat before a jump.</summary>
    public static ActorPose JumpSquat() => Aim()
        .WithArmature(new(0, -0.14f, 0))
        .With(ActorBones.Spine, new(-10, 0, 0))
        .With(ActorBones.UpperLegL, new(32, 0, -4))
        .With(ActorBones.LowerLegL, new(-50, 0, 0))
        .With(ActorBones.UpperLegR, new(32, 0, 4))
        .With(ActorBones.LowerLegR, new(-50, 0, 0));

    /// <summary>In the air, knees tucked, still aiming.</summary>
    public static ActorPose JumpTuck(float height) => Aim()
        .WithArmature(new(0, height, 0))
        .With(ActorBones.UpperLegL, new(55, 0, -6))
        .With(ActorBones.LowerLegL, new(-85, 0, 0))
        .With(ActorBones.UpperLegR, new(45, 0, 6))
        .With(ActorBones.LowerLegR, new(-70, 0, 0));

    /// <summary>Legs reaching for the ground at the end of a jump.</summary>
    public static ActorPose JumpLanding(float height) => Aim()
        .WithArmature(new(0, height, 0))
        .With(ActorBones.UpperLegL, new(18, 0, -4))
        .With(ActorBones.LowerLegL, new(-25, 0, 0))
        .With(ActorBones.UpperLegR, new(14, 0, 4))
        .With(ActorBones.LowerLegR, new(-20, 0, 0));
}
