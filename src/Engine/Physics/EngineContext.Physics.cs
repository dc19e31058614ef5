/*
 * Supplies the context's physics by creating a PhysicsWorld bound to it.
 */
namespace Engine.Core;

public sealed partial class EngineContext
{
    partial void InstallPhysics() => Physics = new PhysicsWorld(this);
}
