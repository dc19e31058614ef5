/*
 * Registers animator ticking as a frame service.
 */
namespace Engine;

public sealed partial class EngineContext
{
    /// <summary>
    /// Passes itself because Tick reads this context's clock.
    /// </summary>
    partial void InstallAnimation() => AddFrameService(new AnimatorSystem(this));
}
