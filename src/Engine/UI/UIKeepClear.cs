namespace Engine.UI;

/// <summary>
/// Marks a surface (a panel's card) that the keep-apart rule of <see cref="UIOverlaps"/> guards: what lies
/// wholly on it belongs to it, but nothing may stick out over its edge.
/// </summary>
public sealed class UIKeepClear : Component
{
}
