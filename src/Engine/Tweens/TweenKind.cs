/*
 * Picks the branch by which TweenApplier captures a tween's start and writes its progress.
 */
namespace Engine.Tweens;

/// <summary>What a tween drives.</summary>
internal enum TweenKind
{
    Position,
    LocalPosition,
    PositionAxis,
    LocalPositionAxis,
    EulerAngles,
    LocalEulerAngles,
    RotateAround,
    LocalScale,
    Value,
    RendererAlpha,
    CanvasGroupAlpha,
    AnchoredPosition,
}
