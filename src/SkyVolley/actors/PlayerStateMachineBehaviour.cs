namespace SkyVolley;

/// <summary>Told by the character's animator when it leaves the state it is attached to.</summary>
// pending the engine animation's state hook base class.
public sealed class PlayerStateMachineBehaviour
{
    public PlayerController? player;
}
