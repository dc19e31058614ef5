namespace SkyVolley.Level;

/// <summary>A target placement. Part of the content model; nothing in the game reads or builds it.</summary>
public sealed class TargetData
{
    public bool mustBeEliminated;
    public TransformData? transform = new();
    public TargetType targetType;
    public int objectType;
}
