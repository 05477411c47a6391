using Quarry.Engine.Rendering;

namespace Quarry.Content.Environments;

/// <summary>What stops a walker at a scattered copy.</summary>
public enum ScatterCollider
{
    /// <summary>Nothing: grass, flowers, far decoration.</summary>
    None,
    /// <summary>An upright capsule round the foot: a tree trunk.</summary>
    Trunk,
    /// <summary>A sphere: a boulder.</summary>
    Sphere,
    /// <summary>The mesh itself, turned and scaled as drawn: a climbable outcrop.</summary>
    Mesh,
    /// <summary>A capsule lying along the copy's X axis: a fallen log, a hay bale.</summary>
    Lying,
}

/// <summary>
/// One kind of scattered scenery (a tree kind, a rock kind, grass): how it is drawn near and far, how
/// big the copies grow, and what of it is solid. A prefab function in <see cref="EnvironmentPrefabs"/>
/// fills one in with the designer's values.
/// </summary>
public sealed class ScatterKind
{
    /// <summary>Names the drawing object and each solid copy ("Pine", "Apple Tree").</summary>
    public required string Name { get; init; }
    public required Mesh Mesh { get; init; }
    public required Material Material { get; init; }
    public Mesh? FarMesh { get; init; }
    public Material? FarMaterial { get; init; }

    /// <summary>Metres from the eye past which <see cref="FarMesh"/> is drawn instead.</summary>
    public float FarDistance { get; init; } = 70f;

    /// <summary>Metres from the eye past which copies are not drawn at all.</summary>
    public float MaxDistance { get; init; } = 400f;

    public float MinScale { get; init; } = 0.8f;
    public float MaxScale { get; init; } = 1.2f;

    /// <summary>Metres (at scale 1) a copy is pushed into the ground, so slopes never show its foot floating.</summary>
    public float Sink { get; init; } = 0.15f;

    /// <summary>Copies lean with the slope under them (rocks, tufts); trees grow straight up.</summary>
    public bool FollowSlope { get; init; }

    public ScatterCollider Collider { get; init; }

    /// <summary>Capsule or sphere radius at scale 1, metres.</summary>
    public float ColliderRadius { get; init; }

    /// <summary>Capsule length at scale 1, metres (for a sphere: height of its centre).</summary>
    public float ColliderHeight { get; init; }

    /// <summary>Footprint radius at scale 1 that animals walk round, metres (0: they walk through).</summary>
    public float NavRadius { get; init; }

    /// <summary>Surface tag of the solid copies ("Wood", "Stone").</summary>
    public string Tag { get; init; } = "Untagged";
}
