namespace Quarry.Engine.Physics;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum TriggerMode
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    Default,
    Hit,
    Ignore,
}
