namespace Engine.Core;

public sealed partial class EngineContext
{
    /// <summary>The tweens of this context, ticked in the frame's tween phase.</summary>
    public TweenRunner Tweens { get; private set; } = null!;

    partial void InstallTweens()
    {
        Tweens = new TweenRunner(this);
        AddFrameService(Tweens);
    }
}
