namespace SkyVolley.Scene;

/// <summary>
/// The characters' animator controllers. Every enemy set lists its clips in the order the game
/// reads them (0 idle, 1 shot, 2 the entrance when there is one) and reacts to "Appear" and
/// "Shoot"; the player's reacts to "Jump" and "Idle".
/// </summary>
internal static class ActorAnimations
{
    private const float IdleLoopSeconds = 2f;
    /// <summary>The jump rises for this long; the game slows the world down at that moment.</summary>
    private const float JumpRiseSeconds = 0.75f;
    private const float JumpSeconds = 2f;

    public const string IdleState = "Idle";
    public const string ShootState = "Shoot";
    public const string AppearState = "Appear";
    public const string WaitState = "Wait";
    public const string JumpState = "Jump";

    public static AnimatorController Player()
    {
        var idle = IdleLoop("PlayerIdle", ActorPoses.Aim());
        var jump = new AnimationClip("PlayerJump", JumpSeconds);
        ActorPoses.Aim().KeyInto(jump, 0f);
        ActorPoses.JumpSquat().KeyInto(jump, 0.12f);
        ActorPoses.JumpTuck(1.7f).KeyInto(jump, JumpRiseSeconds);
        ActorPoses.JumpTuck(1.55f).KeyInto(jump, 1.55f);
        ActorPoses.JumpLanding(0.08f).KeyInto(jump, 1.9f);
        ActorPoses.Aim().KeyInto(jump, JumpSeconds);

        var controller = new AnimatorController("Player");
        controller.AddClip(idle).AddClip(jump);
        var idleState = controller.AddState(IdleState, idle);
        var jumpState = controller.AddState(JumpState, jump);
        jumpState.next = idleState;
        jumpState.AddBehaviour<PlayerStateMachineBehaviour>();
        controller.AddAnyStateTransition(jumpState, PlayerController.JumpTrigger);
        controller.AddAnyStateTransition(idleState, PlayerController.IdleTrigger);
        return controller;
    }

    /// <summary>The five enemy animation sets, <see cref="EnemyAnimType"/> order.</summary>
    public static EnemyAnimationData[] Enemies() =>
    [
        // 1: aiming, no entrance.
        Set(EnemyAnimType.EnemyAnim1, ActorPoses.Aim(), appear: null),
        // 2: gun lowered until it shoots, no entrance.
        Set(EnemyAnimType.EnemyAnim2, ActorPoses.Relaxed(), appear: null),
        // 3: rises from a crouch behind cover.
        Set(EnemyAnimType.EnemyAnim3, ActorPoses.Aim(), appear: RiseFromCrouch()),
        // 4: steps out sideways.
        Set(EnemyAnimType.EnemyAnim4, ActorPoses.AimSide(), appear: StepOut()),
        // 5: turns round to face the player.
        Set(EnemyAnimType.EnemyAnim5, ActorPoses.AimWide(), appear: TurnAround()),
    ];

    private static EnemyAnimationData Set(EnemyAnimType type, ActorPose stance, AnimationClip? appear)
    {
        var name = type.ToString();
        var idle = IdleLoop(name + "_Idle", stance);
        var shot = Shot(name + "_Shot", stance);
        var controller = new AnimatorController(name);
        controller.AddClip(idle).AddClip(shot);
        if (appear is not null) controller.AddClip(appear);

        // A set with an entrance waits in its first frame until "Appear"; one without stands in its idle.
        var waitState = appear is null ? null : controller.AddState(WaitState, appear);
        if (waitState is not null) waitState.speed = 0f;
        var idleState = controller.AddState(IdleState, idle);
        var shootState = controller.AddState(ShootState, shot);
        shootState.next = idleState;
        // Without an entrance, "Appear" just starts the idle again.
        var appearState = idleState;
        if (appear is not null)
        {
            appearState = controller.AddState(AppearState, appear);
            appearState.next = idleState;
        }
        controller.AddAnyStateTransition(appearState, EnemyController.AppearTrigger);
        controller.AddAnyStateTransition(shootState, EnemyController.ShootTrigger);
        return new EnemyAnimationData { type = type, controller = controller };
    }

    private static AnimationClip IdleLoop(string name, ActorPose stance)
    {
        var clip = new AnimationClip(name, IdleLoopSeconds, loop: true);
        stance.KeyInto(clip, 0f);
        ActorPoses.Breathe(stance).KeyInto(clip, IdleLoopSeconds / 2);
        stance.KeyInto(clip, IdleLoopSeconds);
        return clip;
    }

    /// <summary>Brings the gun up to aim when the stance holds it elsewhere, fires, and settles back.</summary>
    private static AnimationClip Shot(string name, ActorPose stance)
    {
        var clip = new AnimationClip(name, 0.7f);
        var aim = ActorPoses.Aim().WithArmature(stance.armaturePosition, stance.armatureAngles);
        stance.KeyInto(clip, 0f);
        aim.KeyInto(clip, 0.15f);
        ActorPoses.Recoil(aim).KeyInto(clip, 0.21f);
        aim.KeyInto(clip, 0.45f);
        stance.KeyInto(clip, 0.7f);
        return clip;
    }

    private static AnimationClip RiseFromCrouch()
    {
        var clip = new AnimationClip("EnemyAnim3_Appear", 0.7f);
        ActorPoses.Crouch().KeyInto(clip, 0f);
        ActorPoses.Crouch().KeyInto(clip, 0.2f);
        ActorPoses.Aim().KeyInto(clip, 0.7f);
        return clip;
    }

    private static AnimationClip StepOut()
    {
        var clip = new AnimationClip("EnemyAnim4_Appear", 0.6f);
        var stance = ActorPoses.AimSide();
        stance.WithArmature(new(1.2f, 0, 0)).KeyInto(clip, 0f);
        ActorPoses.Stride(stance, new(0.6f, 0.06f, 0)).KeyInto(clip, 0.3f);
        stance.KeyInto(clip, 0.6f);
        return clip;
    }

    private static AnimationClip TurnAround()
    {
        var clip = new AnimationClip("EnemyAnim5_Appear", 0.6f);
        var stance = ActorPoses.AimWide();
        ActorPoses.Relaxed().WithArmature(stance.armaturePosition, new(0, 175, 0)).KeyInto(clip, 0f);
        ActorPoses.Relaxed().WithArmature(stance.armaturePosition, new(0, 90, 0)).KeyInto(clip, 0.3f);
        stance.KeyInto(clip, 0.6f);
        return clip;
    }
}
