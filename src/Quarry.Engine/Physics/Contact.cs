namespace Quarry.Engine.Physics;

/// <summary>What a collision hook is told about the touching pair.</summary>
public sealed class Contact
{
    public Collider? Other { get; internal set; }
}
