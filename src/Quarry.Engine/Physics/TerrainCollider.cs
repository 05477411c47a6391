using System.Numerics;
using Quarry.Engine.Physics.Jitter;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Physics;

/// <summary>
/// Ground made from a <see cref="Terrain.Heightfield"/>, the same field the terrain renderer draws and the
/// navigation bake reads. The field's sample (0, 0) sits at the object's position plus the field's
/// <see cref="Terrain.Heightfield.Origin"/>; the object's rotation and scale are not applied (terrain is
/// always level and metric). Heights and rays against it are exact and cheap, and bodies only ever
/// meet the few cells under them. What the ground is painted with at a point is <see cref="SurfaceAt(Vector3)"/>.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private Heightfield? _heightfield;

    public Heightfield? Heightfield
    {
        get => _heightfield;
        set
        {
            if (ReferenceEquals(_heightfield, value)) return;
            _heightfield = value;
            GeometryChanged();
        }
    }

    /// <summary>World position of sample (0, 0).</summary>
    public Vector3 Origin => _heightfield is null ? Transform.Position : Transform.Position + _heightfield.Origin;

    /// <summary>True when the world point lies over the field.</summary>
    public bool Covers(float x, float z)
    {
        if (_heightfield is null) return false;
        var o = Origin;
        return _heightfield.ContainsLocal(x - o.X, z - o.Z);
    }

    /// <summary>World height of the ground under a world point (edge heights off the field); NaN without a field.</summary>
    public float SampleHeight(float x, float z)
    {
        if (_heightfield is null) return float.NaN;
        var o = Origin;
        return o.Y + _heightfield.SampleHeight(x - o.X, z - o.Z);
    }

    public float SampleHeight(Vector3 worldPoint) => SampleHeight(worldPoint.X, worldPoint.Z);

    public Vector3 SampleNormal(float x, float z)
    {
        if (_heightfield is null) return Vector3.UnitY;
        var o = Origin;
        return _heightfield.SampleNormal(x - o.X, z - o.Z);
    }

    /// <summary>What the ground is painted with under a world point; bare ground (layer 0) without a field or paint.</summary>
    public TerrainSurface SurfaceAt(float x, float z)
    {
        if (_heightfield is null) return default;
        var p = Transform.Position;
        return _heightfield.SurfaceAt(x - p.X, z - p.Z);
    }

    public TerrainSurface SurfaceAt(Vector3 worldPoint) => SurfaceAt(worldPoint.X, worldPoint.Z);

    // The field's place in the broad phase while this terrain is in the world.
    internal TerrainProxy? Proxy;
    internal int FieldVersionSeen;

    internal override ShapeKind? Kind => null;

    internal override void ResetBookkeeping() => Proxy = null;
}
