/*
 * Implements the InstallPhysics hook by giving this context its own PhysicsWorld.
 */
namespace Engine;

public sealed partial class EngineContext
{
    partial void InstallPhysics() => Physics = new PhysicsWorld(this);
}
