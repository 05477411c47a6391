using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// The six planes of a camera's view volume, pointing inward, for culling boxes and spheres.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        _left = Normalize(l); _right = Normalize(r); _bottom = Normalize(b);
        _top = Normalize(t); _near = Normalize(n); _far = Normalize(f);
    }

    /// <summary>
    /// Planes of a view-projection matrix in our row-vector convention with clip depth -1..1
    /// (the one <see cref="ViewMath.Perspective"/> makes).
    /// </summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
    }

    public bool Intersects(in Aabb box)
    {
        if (box.IsEmpty) return false;
        var c = box.Center;
        var e = box.Extents;
        return Outside(_left, c, e) && Outside(_right, c, e) && Outside(_bottom, c, e)
            && Outside(_top, c, e) && Outside(_near, c, e) && Outside(_far, c, e);

        // True when some part of the box is on the inner side of the plane.
        static bool Outside(Vector4 p, Vector3 c, Vector3 e)
        {
            var r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            return p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W >= -r;
        }
    }

    public bool Intersects(Vector3 center, float radius)
    {
        return Dist(_left, center) >= -radius && Dist(_right, center) >= -radius
            && Dist(_bottom, center) >= -radius && Dist(_top, center) >= -radius
            && Dist(_near, center) >= -radius && Dist(_far, center) >= -radius;
    }

    public bool Contains(Vector3 p) => Intersects(p, 0f);

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    private static Vector4 Normalize(Vector4 p)
    {
        var len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return len > 0f ? p / len : p;
    }
}
