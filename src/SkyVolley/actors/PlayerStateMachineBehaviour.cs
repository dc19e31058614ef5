namespace SkyVolley;

/// <summary>Told by the character's animator when it leaves the state it is attached to.</summary>
public sealed class PlayerStateMachineBehaviour : StateMachineBehaviour
{
    public PlayerController? player;
}
