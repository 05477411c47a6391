using System.Numerics;
using Quarry.Engine.Terrain;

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
        SurfaceTag = collider.SurfaceTag ?? Tag;
        Body = collider.AttachedBody;
    }

    public Collider Collider { get; }
    public SceneObject Object => Collider.Owner;
    public Transform Transform => Collider.Owner.Transform;
    /// <summary>The layer and tag of the struck object when it was struck.</summary>
    public int Layer { get; }
    public string Tag { get; }

    /// <summary>
    /// What the struck collider is made of, when it was struck: its <see cref="Collider.SurfaceTag"/>, or
    /// else its object's tag. For terrain, what the ground is painted with is <see cref="TryGetSurface"/>.
    /// </summary>
    public string SurfaceTag { get; }

    /// <summary>True when the hit is on a terrain collider.</summary>
    public bool IsTerrain => Collider is TerrainCollider;

    /// <summary>
    /// For a hit on terrain, what the ground is painted with at the hit point (weights of each paint
    /// layer and the dominant one); false for any other collider. Allocates nothing.
    /// </summary>
    public bool TryGetSurface(out TerrainSurface surface)
    {
        if (Collider is TerrainCollider t)
        {
            surface = t.SurfaceAt(Point);
            return true;
        }
        surface = default;
        return false;
    }
    /// <summary>The body the struck collider belongs to, if any.</summary>
    public PhysicsBody? Body { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    /// <summary>Distance travelled along the cast direction to the hit.</summary>
    public float Distance { get; }

    public override string ToString() => $"{Collider} at {Point} (d {Distance:0.###})";
}
