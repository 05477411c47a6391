using System.Numerics;

namespace Quarry.Engine.Physics;

/// <summary>What a ray or shape cast struck. <see cref="Normal"/> faces back toward the caster.</summary>
public readonly struct CastHit
{
    internal CastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Layer = collider.Owner.Layer;
        Tag = collider.Owner.Tag;
        Body = collider.AttachedBody;
    }

    public Collider Collider { get; }
    public SceneObject Object => Collider.Owner;
    public Transform Transform => Collider.Owner.Transform;
    /// <summary>The layer and tag of the struck object when it was struck.</summary>
    public int Layer { get; }
    public string Tag { get; }
    /// <summary>The body the struck collider belongs to, if any.</summary>
    public PhysicsBody? Body { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    /// <summary>Distance travelled along the cast direction to the hit.</summary>
    public float Distance { get; }

    public override string ToString() => $"{Collider} at {Point} (d {Distance:0.###})";
}
