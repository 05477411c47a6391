namespace Quarry.Engine.Physics;

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Component
{
}
