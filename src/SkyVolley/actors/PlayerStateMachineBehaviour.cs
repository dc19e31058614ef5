namespace SkyVolley.Actors;

/// <summary>Told by the character's animator when it leaves the state it is attached to.</summary>
public sealed class PlayerStateMachineBehaviour : StateMachineBehaviour
{
    public const string ExitMessage = "on state exit";

    public PlayerController? player;

    public override void OnStateExit(Animator animator, AnimatorState state)
    {
        Log.Info(ExitMessage);
        player?.OnJumpEnded();
    }
}
