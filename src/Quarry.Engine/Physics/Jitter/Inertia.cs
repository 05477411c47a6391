using System.Numerics;

namespace Quarry.Engine.Physics.Jitter;

/// <summary>Volume and inertia of the primitive shapes at unit density, about their own centre.</summary>
internal static class Inertia
{
    public static float Volume(ShapeKind kind, Vector3 halfExtents, float radius, float halfLength) => kind switch
    {
        ShapeKind.Box => 8f * halfExtents.X * halfExtents.Y * halfExtents.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * radius * radius * radius,
        _ => MathF.PI * radius * radius * (2f * halfLength) + 4f / 3f * MathF.PI * radius * radius * radius,
    };

    /// <summary>Principal moments in the shape's own frame (a capsule's axis is its local Y).</summary>
    public static Vector3 Principal(ShapeKind kind, Vector3 halfExtents, float radius, float halfLength)
    {
        switch (kind)
        {
            case ShapeKind.Box:
            {
                var v = Volume(kind, halfExtents, radius, halfLength);
                var a = 2 * halfExtents.X; var b = 2 * halfExtents.Y; var c = 2 * halfExtents.Z;
                return v / 12f * new Vector3(b * b + c * c, a * a + c * c, a * a + b * b);
            }
            case ShapeKind.Sphere:
            {
                var v = Volume(kind, halfExtents, radius, halfLength);
                return new Vector3(0.4f * v * radius * radius);
            }
            default:
            {
                var r = radius;
                var h = 2f * halfLength;
                var cyl = MathF.PI * r * r * h;
                var caps = 4f / 3f * MathF.PI * r * r * r;
                var side = cyl * (h * h / 12f + r * r / 4f) + caps * (0.4f * r * r + h * h / 4f + 3f * h * r / 8f);
                var axial = cyl * r * r / 2f + caps * 0.4f * r * r;
                return new Vector3(side, axial, side);
            }
        }
    }

    /// <summary>
    /// Adds a shape's inertia, rotated into the body frame and moved by the parallel-axis rule to
    /// <paramref name="about"/>, into <paramref name="sum"/> (a 3 x 3 tensor in the upper-left of a 4 x 4).
    /// </summary>
    public static void Accumulate(ref Matrix4x4 sum, Vector3 principal, Quaternion rotation, float volume, Vector3 centre, Vector3 about)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        // R * diag(p) * R^T, element by element (System.Numerics stores rows; R maps local to body as v * R).
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            var s = 0f;
            for (var k = 0; k < 3; k++) s += Get(r, k, i) * principal[k] * Get(r, k, j);
            Add(ref sum, i, j, s);
        }
        var d = centre - about;
        var dd = d.LengthSquared();
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
            Add(ref sum, i, j, volume * ((i == j ? dd : 0f) - d[i] * d[j]));
    }

    public static float Get(in Matrix4x4 m, int row, int col) => m[row, col];

    private static void Add(ref Matrix4x4 m, int row, int col, float v) => m[row, col] += v;
}
