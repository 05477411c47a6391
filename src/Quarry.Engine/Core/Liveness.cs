namespace Quarry.Engine;

/// <summary>
/// The one test for "is this reference still there". A destroyed object or component stays a
/// valid C# reference, so every held reference is checked through here rather than against null.
/// </summary>
public static class Liveness
{
    public static bool Alive(this SceneObject? o) => o is not null && !o.IsDestroyed;
    public static bool Alive(this Component? c) => c is not null && !c.IsDestroyed;
}
