namespace Engine.Animation;

/// <summary>Advances every enabled animator once a frame on game time, after the tweens.</summary>
internal sealed class AnimatorSystem(EngineContext context) : IFrameService
{
    // Room for a level's characters, so that the animators of enemies appearing in play do not grow the lists.
    private const int ExpectedAnimators = 64;

    private readonly List<Animator> animators = new(ExpectedAnimators);
    private readonly List<Animator> tickBuffer = new(ExpectedAnimators);

    public int Order => 10;

    public static AnimatorSystem? Of(EngineContext? context) => context?.GetService<AnimatorSystem>();

    public void Add(Animator animator)
    {
        if (!animators.Contains(animator)) animators.Add(animator);
    }

    public void Remove(Animator animator) => animators.Remove(animator);

    public void Tick()
    {
        if (context.Clock.IsStopped) return;
        var dt = context.Clock.FrameDeltaTime;
        // A state behaviour may enable or disable animators: tick a snapshot.
        tickBuffer.Clear();
        tickBuffer.AddRange(animators);
        for (int i = 0; i < tickBuffer.Count; i++)
        {
            var a = tickBuffer[i];
            if (a.isActiveAndEnabled) a.Advance(dt);
        }
        tickBuffer.Clear();
    }
}
