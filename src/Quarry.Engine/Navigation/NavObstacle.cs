using System.Numerics;

namespace Quarry.Engine.Navigation;

public enum NavObstacleShape : byte { Circle, Box }

/// <summary>
/// A static footprint that agents walk around (tree trunk, rock, hut), as a circle or an
/// oriented box in the XZ plane. The bake inflates it by the agent radius.
/// </summary>
public readonly struct NavObstacle
{
    private NavObstacle(NavObstacleShape shape, Vector3 centre, float radius, Vector2 halfExtents, float yawDegrees)
    {
        Shape = shape;
        Centre = centre;
        Radius = radius;
        HalfExtents = halfExtents;
        YawDegrees = yawDegrees;
    }

    public NavObstacleShape Shape { get; }

    /// <summary>Centre of the footprint; Y is ignored.</summary>
    public Vector3 Centre { get; }

    /// <summary>Radius of a circle footprint.</summary>
    public float Radius { get; }

    /// <summary>Half size of a box along its own X and Z axes.</summary>
    public Vector2 HalfExtents { get; }

    /// <summary>Box rotation about +Y, degrees, the same sense as a transform's yaw.</summary>
    public float YawDegrees { get; }

    public static NavObstacle Circle(Vector3 centre, float radius) =>
        new(NavObstacleShape.Circle, centre, radius, default, 0);

    public static NavObstacle Box(Vector3 centre, Vector2 halfExtents, float yawDegrees = 0) =>
        new(NavObstacleShape.Box, centre, 0, halfExtents, yawDegrees);

    /// <summary>A box footprint from a 3-D box pose; only the rotation's yaw is kept.</summary>
    public static NavObstacle Box(Vector3 centre, Vector3 halfExtents, Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var yaw = MathF.Atan2(-right.Z, right.X) * (180f / MathF.PI);
        return Box(centre, new Vector2(halfExtents.X, halfExtents.Z), yaw);
    }

    internal bool IsValid =>
        float.IsFinite(Centre.X) && float.IsFinite(Centre.Z) &&
        (Shape == NavObstacleShape.Circle
            ? Radius > 0 && float.IsFinite(Radius)
            : HalfExtents.X > 0 && HalfExtents.Y > 0 && float.IsFinite(HalfExtents.X) && float.IsFinite(HalfExtents.Y) && float.IsFinite(YawDegrees));
}
