/*
 * Adds an AnimatorSystem bound to this context to its frame services.
 */
namespace Engine.Core;

public sealed partial class EngineContext
{
    partial void InstallAnimation() => AddFrameService(new AnimatorSystem(this));
}
