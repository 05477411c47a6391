/*
 * Builds the engine's basic meshes. Each public shape fills a fresh MeshBuilder and ends in
 * ToMesh, so calls share no state. Cylinder is a Frustum with equal radii; Frustum and Cone close
 * their ends with Disc, while Sphere and Capsule lay out rows of vertices that GridQuads joins.
 * Round shapes measure their angle about Y from +Z toward +X, and the triangle orders depend on
 * that direction to face outward. Side walls, sphere rows and disc rims repeat the seam's position
 * instead of wrapping the index.
 */
using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Basic shapes generated in code, centred on the origin with +Y up. Texture v runs from 0 at the top
/// of a face to 1 at the bottom, matching the row order of <see cref="Texture.Pixels"/>.
/// </summary>
public static class MeshShapes
{
    public static Mesh Box(Vector3 size, Color32? color = null)
    {
        // Six faces with four vertices each give 24 vertices; corners are not shared, so each face
        // keeps its own flat normal and full texture square.
        var b = Builder(color);
        var h = size * 0.5f;
        Face(b, new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        Face(b, new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(b, new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z));
        Face(b, new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(b, new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        Face(b, new Vector3(0, 0, -h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        return b.ToMesh("box");

        // One face: centre c, half-axes u (right) and v (up) seen from outside.
        static void Face(MeshBuilder b, Vector3 c, Vector3 u, Vector3 v)
        {
            // The normal comes from u × v, so swapping or negating one half-axis turns the face
            // inward. For the +X face, (0, 0, -h.Z) × (0, h.Y, 0) points along +X.
            var n = Vector3.Normalize(Vector3.Cross(u, v));
            var i = b.AddVertex(c - u - v, n, new Vector2(0, 1));
            b.AddVertex(c + u - v, n, new Vector2(1, 1));
            b.AddVertex(c + u + v, n, new Vector2(1, 0));
            b.AddVertex(c - u + v, n, new Vector2(0, 0));
            b.AddQuad(i, i + 1, i + 2, i + 3);
        }
    }

    public static Mesh Sphere(float radius, int rings = 12, int segments = 16, Color32? color = null)
    {
        // At least two rings, so the row at the top pole and the row at the bottom pole are
        // different ones in GridQuads.
        rings = Math.Max(rings, 2);
        segments = Math.Max(segments, 3);
        var b = Builder(color);
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            // Runs to segments inclusive: the last column sits where the first does but carries u
            // = 1 instead of 0, so the texture does not run backwards across the seam.
            for (var j = 0; j <= segments; j++)
            {
                var n = SpherePoint(theta, 2f * MathF.PI * j / segments);
                b.AddVertex(n * radius, n, new Vector2((float)j / segments, (float)i / rings));
            }
        }
        GridQuads(b, 0, rings, segments, skipDegenerate: true);
        return b.ToMesh("sphere");
    }

    /// <summary>A capsule along Y; <paramref name="height"/> is the full length including both caps.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int capRings = 6, Color32? color = null)
    {
        segments = Math.Max(segments, 3);
        capRings = Math.Max(capRings, 1);
        // Distance from the centre to each cap's equator. Radius 0.5 and height 2 give 0.5,
        // putting the poles at ±1; a height under twice the radius gives 0, leaving a sphere
        // taller than the height asked for.
        var half = MathF.Max(height * 0.5f - radius, 0f);
        var b = Builder(color);
        var rows = 0;
        // Upper cap rings from the pole to the equator, then the lower cap from its equator to the pole;
        // the band between the two equators is the cylinder.
        for (var cap = 0; cap < 2; cap++)
        {
            for (var i = 0; i <= capRings; i++)
            {
                var theta = MathF.PI * 0.5f * (cap + (float)i / capRings);
                var y = cap == 0 ? half : -half;
                for (var j = 0; j <= segments; j++)
                {
                    var n = SpherePoint(theta, 2f * MathF.PI * j / segments);
                    // Spaced by row, not by length: with 6 cap rings there are 14 rows, v steps by
                    // 1/13, and the straight band spans only 6/13 to 7/13.
                    var v = (float)rows / (2 * capRings + 1);
                    b.AddVertex(n * radius + new Vector3(0, y, 0), n, new Vector2((float)j / segments, v));
                }
                rows++;
            }
        }
        GridQuads(b, 0, rows - 1, segments, skipDegenerate: true);
        return b.ToMesh("capsule");
    }

    public static Mesh Cylinder(float radius, float height, int segments = 16, bool caps = true, Color32? color = null)
        => Frustum(radius, radius, height, segments, caps, "cylinder", color);

    /// <summary>A cone with its base at -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, bool cap = true, Color32? color = null)
    {
        segments = Math.Max(segments, 3);
        var b = Builder(color);
        var h = height * 0.5f;
        // Angle by which the side's normals tilt up from horizontal: radius 3 and height 4 give a
        // sine of 0.6 and a cosine of 0.8.
        var slope = MathF.Atan2(radius, height);
        for (var j = 0; j < segments; j++)
        {
            var a0 = 2f * MathF.PI * j / segments;
            var a1 = 2f * MathF.PI * (j + 1) / segments;
            var am = (a0 + a1) * 0.5f;
            var i = b.AddVertex(Ring(a0, radius, -h), SlantNormal(a0, slope), new Vector2((float)j / segments, 1));
            b.AddVertex(Ring(a1, radius, -h), SlantNormal(a1, slope), new Vector2((float)(j + 1) / segments, 1));
            // Every side has its own tip vertex, with the normal and u of the side's middle,
            // because one shared tip could hold only a single normal.
            b.AddVertex(new Vector3(0, h, 0), SlantNormal(am, slope), new Vector2((j + 0.5f) / segments, 0));
            b.AddTriangle(i, i + 1, i + 2);
        }
        if (cap) Disc(b, radius, -h, segments, up: false);
        return b.ToMesh("cone");
    }

    /// <summary>A flat grid facing +Y.</summary>
    public static Mesh Plane(float width, float depth, int divisionsX = 1, int divisionsZ = 1, Color32? color = null)
    {
        divisionsX = Math.Max(divisionsX, 1);
        divisionsZ = Math.Max(divisionsZ, 1);
        // The grid needs (divisionsX + 1) × (divisionsZ + 1) vertices within Mesh.MaxVertices; 255
        // by 255 divisions need 65,536, and AddVertex throws.
        var b = Builder(color);
        for (var i = 0; i <= divisionsZ; i++)
        {
            for (var j = 0; j <= divisionsX; j++)
            {
                var u = (float)j / divisionsX;
                var v = (float)i / divisionsZ;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        var row = divisionsX + 1;
        for (var i = 0; i < divisionsZ; i++)
        {
            for (var j = 0; j < divisionsX; j++)
            {
                var a = i * row + j;
                // Rows grow toward +Z, so (a, a+row, a+row+1, a+1) winds counter-clockwise from above.
                b.AddQuad(a, a + row, a + row + 1, a + 1);
            }
        }
        return b.ToMesh("plane");
    }

    /// <summary>A single quad facing +Z.</summary>
    public static Mesh Quad(float width, float height, Color32? color = null)
    {
        var b = Builder(color);
        var w = width * 0.5f;
        var h = height * 0.5f;
        var i = b.AddVertex(new Vector3(-w, -h, 0), Vector3.UnitZ, new Vector2(0, 1));
        b.AddVertex(new Vector3(w, -h, 0), Vector3.UnitZ, new Vector2(1, 1));
        b.AddVertex(new Vector3(w, h, 0), Vector3.UnitZ, new Vector2(1, 0));
        b.AddVertex(new Vector3(-w, h, 0), Vector3.UnitZ, new Vector2(0, 0));
        b.AddQuad(i, i + 1, i + 2, i + 3);
        return b.ToMesh("quad");
    }

    internal static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments, bool caps, string name, Color32? color)
    {
        segments = Math.Max(segments, 3);
        var b = Builder(color);
        var h = height * 0.5f;
        // Zero for equal radii, so a cylinder's normals are horizontal; a wider bottom tilts them
        // up, a wider top down.
        var slope = MathF.Atan2(bottomRadius - topRadius, height);
        for (var j = 0; j <= segments; j++)
        {
            var a = 2f * MathF.PI * j / segments;
            var n = SlantNormal(a, slope);
            b.AddVertex(Ring(a, bottomRadius, -h), n, new Vector2((float)j / segments, 1));
            b.AddVertex(Ring(a, topRadius, h), n, new Vector2((float)j / segments, 0));
        }
        for (var j = 0; j < segments; j++)
        {
            // Vertices were added in bottom, top pairs, so even indices are the bottom edge and
            // odd the top. This counts from vertex 0, so the sides must be added before the caps.
            var i = j * 2;
            b.AddQuad(i, i + 2, i + 3, i + 1);
        }
        if (caps)
        {
            Disc(b, topRadius, h, segments, up: true);
            Disc(b, bottomRadius, -h, segments, up: false);
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// Unit vector, usable as normal and as direction from the centre. Theta runs from 0 at +Y to π
    /// at -Y; at π/2 the point matches Ring with radius 1.
    /// </summary>
    internal static Vector3 SpherePoint(float theta, float phi) =>
        new(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));

    private static Vector3 Ring(float angle, float radius, float y) =>
        new(MathF.Sin(angle) * radius, y, MathF.Cos(angle) * radius);

    /// <summary>
    /// Slope is in radians above horizontal; at angle 0 with sine 0.6 and cosine 0.8 the result is
    /// (0, 0.6, 0.8).
    /// </summary>
    private static Vector3 SlantNormal(float angle, float slope) =>
        Vector3.Normalize(new Vector3(MathF.Sin(angle) * MathF.Cos(slope), MathF.Sin(slope), MathF.Cos(angle) * MathF.Cos(slope)));

    private static void Disc(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        // An end that narrows to a point gets no cap, which would only be zero-area triangles.
        if (radius <= 0f) return;
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var c = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (var j = 0; j <= segments; j++)
        {
            var a = 2f * MathF.PI * j / segments;
            // Fits the rim inside the texture square: angle 0 maps to (0.5, 0), a quarter turn to
            // (1, 0.5).
            b.AddVertex(Ring(a, radius, y), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f - MathF.Cos(a) * 0.5f));
        }
        for (var j = 0; j < segments; j++)
        {
            // Rim vertices start at c + 1. Growing angles run counter-clockwise seen from above,
            // so the downward disc swaps the last two corners.
            if (up) b.AddTriangle(c, c + 1 + j, c + 2 + j);
            else b.AddTriangle(c, c + 2 + j, c + 1 + j);
        }
    }

    // Quads between rows of (segments + 1) vertices laid out by SpherePoint; rows go from +Y down.
    private static void GridQuads(MeshBuilder b, int firstRow, int lastRow, int segments, bool skipDegenerate)
    {
        // Row numbers count from the builder's vertex 0, so the grid must be the first thing added
        // to it.
        var row = segments + 1;
        for (var i = firstRow; i < lastRow; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = i * row + j;
                var below = a + row;
                // At the top pole a and a + 1 coincide, and at the bottom below and below + 1 do,
                // so half of each quad would have no area. A 12 by 16 sphere thus has 16 + 10 × 32
                // + 16 = 352 triangles.
                if (skipDegenerate && i == firstRow) b.AddTriangle(a, below, below + 1);
                else if (skipDegenerate && i == lastRow - 1) b.AddTriangle(a, below, a + 1);
                else b.AddQuad(a, below, below + 1, a + 1);
            }
        }
    }

    private static MeshBuilder Builder(Color32? color) => new() { CurrentColor = color ?? Color32.White };
}
