namespace Quarry.Engine.Physics;

public sealed class PhysicsWorld
{
    internal Runtime? Runtime { get; set; }
    internal void Step(float dt) { }
    internal void DispatchCallbacks() { }
}
