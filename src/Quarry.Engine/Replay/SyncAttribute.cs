namespace Quarry.Engine;

/// <summary>
/// Marks a component field as state that a run's outcome is made of (health, ammunition, kills): it goes
/// into the world hash that replays are compared by. Fields of numbers, flags, enums, vectors, rotations,
/// text and arrays of numbers are supported; a reference to a scene object or component counts by its id.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SyncAttribute : Attribute
{
}
