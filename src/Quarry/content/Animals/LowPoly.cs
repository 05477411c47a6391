using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Animals;

/// <summary>The colour of one facet, from where its middle sits and which way it faces, in the animal's own space.</summary>
public delegate Color32 Paint(Vector3 centre, Vector3 normal);

/// <summary>
/// Faceted shapes for the parts of a creature: each triangle has its own vertices and face normal, so
/// the light falls on it as one flat plane (the low-poly look), and a <see cref="Paint"/> colours each
/// facet. Shapes are given in the animal's space and written through a matrix into a bone's own space.
/// Every shape is convex, so each facet is turned to face away from the shape's middle whatever order
/// its corners came in.
/// </summary>
public static class LowPoly
{
    public static void Ellipsoid(MeshBuilder b, Matrix4x4 toLocal, Vector3 centre, Vector3 radii, Quaternion rotation,
        Paint paint, int rings = 4, int segments = 8)
    {
        rings = Math.Max(rings, 2);
        segments = Math.Max(segments, 3);
        Vector3 Point(int i, int j)
        {
            var theta = MathF.PI * i / rings;
            // A half-step turn on alternate rings breaks the stacked-slab look of a plain lattice.
            var phi = 2f * MathF.PI * (j + 0.5f * (i & 1)) / segments;
            var unit = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
            return centre + Vector3.Transform(unit * radii, rotation);
        }
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < segments; j++)
            {
                var p00 = Point(i, j);
                var p01 = Point(i, j + 1);
                var p10 = Point(i + 1, j);
                var p11 = Point(i + 1, j + 1);
                if (i > 0) Facet(b, toLocal, p00, p10, p01, centre, paint);
                if (i < rings - 1) Facet(b, toLocal, p01, p10, p11, centre, paint);
            }
    }

    /// <summary>
    /// A tapered prism from <paramref name="a"/> to <paramref name="end"/>; each end's cross-section is an
    /// ellipse with radii (across the animal, the other way), closed by flat caps (a radius of 0 makes a point).
    /// </summary>
    public static void Tube(MeshBuilder b, Matrix4x4 toLocal, Vector3 a, Vector3 end, Vector2 radiusA, Vector2 radiusB,
        Paint paint, int sides = 6, float twist = 0f)
    {
        sides = Math.Max(sides, 3);
        var axis = end - a;
        if (axis.LengthSquared() < 1e-10f) return;
        axis = Vector3.Normalize(axis);
        var side = Vector3.UnitX - axis * Vector3.Dot(Vector3.UnitX, axis);
        if (side.LengthSquared() < 1e-4f) side = Vector3.UnitY - axis * Vector3.Dot(Vector3.UnitY, axis);
        side = Vector3.Normalize(side);
        var other = Vector3.Cross(axis, side);
        var middle = (a + end) * 0.5f;
        Vector3 Ring(Vector3 c, Vector2 r, int j)
        {
            var angle = 2f * MathF.PI * (j + twist) / sides;
            return c + side * (MathF.Cos(angle) * r.X) + other * (MathF.Sin(angle) * r.Y);
        }
        for (var j = 0; j < sides; j++)
        {
            var a0 = Ring(a, radiusA, j);
            var a1 = Ring(a, radiusA, j + 1);
            var b0 = Ring(end, radiusB, j);
            var b1 = Ring(end, radiusB, j + 1);
            var pointA = radiusA.X <= 0f || radiusA.Y <= 0f;
            var pointB = radiusB.X <= 0f || radiusB.Y <= 0f;
            if (!pointA) Facet(b, toLocal, a0, a1, b0, middle, paint);
            if (!pointB) Facet(b, toLocal, a1, b1, b0, middle, paint);
            if (!pointA) Facet(b, toLocal, a, a1, a0, middle, paint);
            if (!pointB) Facet(b, toLocal, end, b0, b1, middle, paint);
        }
    }

    /// <summary>A round tube of one radius at each end.</summary>
    public static void Tube(MeshBuilder b, Matrix4x4 toLocal, Vector3 a, Vector3 end, float radiusA, float radiusB, Paint paint, int sides = 6) =>
        Tube(b, toLocal, a, end, new Vector2(radiusA), new Vector2(radiusB), paint, sides);

    /// <summary>A pointed cone (a horn, a tine, a tusk, an ear, a spike of bristle) from a base circle to a tip.</summary>
    public static void Cone(MeshBuilder b, Matrix4x4 toLocal, Vector3 baseCentre, Vector3 tip, Vector2 radius, Paint paint, int sides = 4) =>
        Tube(b, toLocal, baseCentre, tip, radius, Vector2.Zero, paint, sides, twist: 0.5f);

    /// <summary>A box of full edge lengths <paramref name="size"/> at <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public static void Box(MeshBuilder b, Matrix4x4 toLocal, Vector3 centre, Vector3 size, Quaternion rotation, Paint paint)
    {
        var h = size * 0.5f;
        Vector3 C(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Span<Vector3> v = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++) v[i] = C((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
        ReadOnlySpan<int> quads = [0, 1, 3, 2, 4, 6, 7, 5, 0, 4, 5, 1, 2, 3, 7, 6, 0, 2, 6, 4, 1, 5, 7, 3];
        for (var q = 0; q < quads.Length; q += 4)
        {
            Facet(b, toLocal, v[quads[q]], v[quads[q + 1]], v[quads[q + 2]], centre, paint);
            Facet(b, toLocal, v[quads[q]], v[quads[q + 2]], v[quads[q + 3]], centre, paint);
        }
    }

    private static void Facet(MeshBuilder b, Matrix4x4 toLocal, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 inside, Paint paint)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        var mid = (p0 + p1 + p2) / 3f;
        if (Vector3.Dot(n, mid - inside) < 0f)
        {
            (p1, p2) = (p2, p1);
            n = -n;
        }
        b.AddFacet(Vector3.Transform(p0, toLocal), Vector3.Transform(p1, toLocal), Vector3.Transform(p2, toLocal), paint(mid, n));
    }
}

/// <summary>Ready-made paints for fur, hide, horn and hoof.</summary>
public static class Paints
{
    public static Paint Solid(Color32 c) => (_, _) => c;

    /// <summary>
    /// Coat on the back and flanks, <paramref name="belly"/> under a height and on faces turned down (the
    /// lighter underside of most wild animals), with a slight per-facet shimmer so large areas read as fur.
    /// </summary>
    public static Paint Countershaded(Color32 coat, Color32 belly, float bellyBelow, float shimmer = 0.06f) => (c, n) =>
        Shimmer(n.Y < -0.45f || c.Y < bellyBelow ? belly : coat, c, shimmer);

    /// <summary>A darker <paramref name="back"/> on faces that look up, over <paramref name="coat"/> (a wolf's saddle, a dog's blanket).</summary>
    public static Paint Saddled(Color32 back, Color32 coat, Color32 belly, float bellyBelow, float upFacing = 0.45f, float shimmer = 0.06f) => (c, n) =>
        Shimmer(n.Y > upFacing ? back : n.Y < -0.45f || c.Y < bellyBelow ? belly : coat, c, shimmer);

    /// <summary>Each facet a little lighter or darker, the same on every run.</summary>
    public static Color32 Shimmer(Color32 colour, Vector3 at, float amount)
    {
        if (amount <= 0f) return colour;
        var h = MathF.Sin(Vector3.Dot(at, new Vector3(127.1f, 311.7f, 74.7f))) * 43758.547f;
        var f = 1f + amount * (2f * (h - MathF.Floor(h)) - 1f);
        return new Color32(Scale(colour.R, f), Scale(colour.G, f), Scale(colour.B, f), colour.A);
    }

    public static Color32 Rgb(float r, float g, float b) => Color32.FromVector(new Vector4(r, g, b, 1f));

    private static byte Scale(byte v, float f) => (byte)Math.Clamp((int)MathF.Round(v * f), 0, 255);
}
