namespace Engine.Core;

/// <summary>The physics world as the frame loop sees it.</summary>
public interface IPhysicsStepper : IDisposable
{
    /// <summary>One physics step of <paramref name="dt"/> game seconds, then its trigger and collision reports.</summary>
    void Step(float dt);
    void OnSceneReloaded();
    /// <summary><paramref name="moved"/> has a new parent: the colliders at and below it may belong to another body now.</summary>
    void OnReparented(Transform moved) { }
}

public sealed partial class EngineContext
{
    public IPhysicsStepper? Physics { get; set; }
}
