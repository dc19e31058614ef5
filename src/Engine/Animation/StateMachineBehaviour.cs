namespace Engine.Animation;

/// <summary>
/// Attached to an animator state: each animator gets its own instance, told when the state is
/// entered and when the animator leaves it.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorState state) { }
    public virtual void OnStateExit(Animator animator, AnimatorState state) { }
}
