namespace Quarry.Engine;

/// <summary>
/// Marks a plain data class held in component fields (an entry of a list edited in a prefab, say):
/// each copy made by <see cref="Runtime.Instantiate(SceneObject, SceneObject?)"/> gets its own
/// object of it instead of sharing the template's. C# record classes are copied so without it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CopyPerInstanceAttribute : Attribute
{
}
