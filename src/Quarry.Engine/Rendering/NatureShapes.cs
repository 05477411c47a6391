/*
 * Builds small static scenery meshes from a few numbers and a seed. Each public method fills its
 * own MeshBuilder and turns it into a mesh, so calls share no state. The fir stacks cones on a
 * trunk, while the leafy tree, rock and bush go through Blob, which takes a unit icosahedron,
 * subdivides it if asked, pushes its vertices in or out at random and adds flat facets. Random
 * draws are taken in a fixed order, so adding, removing or moving one reshapes what a given seed
 * produces.
 */
using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Cheap low-poly scenery for instanced drawing: trees of about a hundred triangles, rocks, bushes
/// and the crossed-quad stand-in drawn for far trees. Everything stands on y = 0.
/// </summary>
public static class NatureShapes
{
    /// <summary>A fir: a thin trunk under stacked cones, darker at the bottom.</summary>
    public static Mesh Conifer(float height = 7f, float radius = 1.8f, int tiers = 5, int sides = 9,
        Color32? trunk = null, Color32? leaves = null)
    {
        // With zero or fewer tiers the loop below would not run and only a bare trunk would be
        // left.
        tiers = Math.Max(tiers, 1);
        var b = new MeshBuilder();
        var trunkColor = trunk ?? new Color32(92, 64, 42, 255);
        var leafColor = (leaves ?? new Color32(46, 96, 52, 255)).ToVector();
        var trunkHeight = height * 0.25f;
        b.Append(MeshShapes.Frustum(radius * 0.09f, radius * 0.06f, trunkHeight, 5, false, "trunk", null),
            Matrix4x4.CreateTranslation(0, trunkHeight * 0.5f, 0), trunkColor);
        // The crown starts at 60% of the trunk's height, so the trunk's top is hidden inside the
        // lowest cone.
        var crownBottom = trunkHeight * 0.6f;
        var crown = height - crownBottom;
        // Tiers are taller than their spacing so that they overlap. By default the crown is 5.95
        // high, each cone 1.9, and the bases rise by about 1.01.
        var tierHeight = crown / tiers * 1.6f;
        for (var t = 0; t < tiers; t++)
        {
            var f = (float)t / tiers;
            var r = radius * (1f - f * 0.8f);
            var baseY = crownBottom + crown * f * 0.85f;
            var shade = 0.8f + 0.35f * f;
            var c = Color32.FromVector(new Vector4(leafColor.X * shade, leafColor.Y * shade, leafColor.Z * shade, 1f));
            // Keeps the tip from passing the full height when there are few tiers: a single tier
            // would be 1.6 crowns tall and is cut to one. With five, the top cone just reaches it.
            var h = MathF.Min(tierHeight, height - baseY);
            // Each tier's base sits inside the tier below it; only the lowest one can be seen from under the tree.
            var cone = MeshShapes.Cone(r, h, sides, cap: t == 0);
            // Turning each tier by 0.7 radians keeps the cones' edges from lining up. The turn
            // comes before the lift, and half of h raises the centred cone onto its base.
            b.Append(cone, Matrix4x4.CreateRotationY(t * 0.7f) * Matrix4x4.CreateTranslation(0, baseY + h * 0.5f, 0), c);
        }
        return b.ToMesh("conifer");
    }

    /// <summary>A leafy tree: trunk and a few faceted blobs of foliage.</summary>
    public static Mesh Broadleaf(float height = 6f, float radius = 2f, int seed = 1, Color32? trunk = null, Color32? leaves = null)
    {
        var rng = new Random(seed);
        var b = new MeshBuilder();
        var trunkColor = trunk ?? new Color32(100, 74, 50, 255);
        var leafColor = (leaves ?? new Color32(70, 118, 50, 255)).ToVector();
        var trunkHeight = height * 0.45f;
        b.Append(MeshShapes.Frustum(radius * 0.12f, radius * 0.08f, trunkHeight, 6, false, "trunk", null),
            Matrix4x4.CreateTranslation(0, trunkHeight * 0.5f, 0), trunkColor);
        var crownCentre = new Vector3(0, height - radius * 0.9f, 0);
        for (var k = 0; k < 3; k++)
        {
            // The first blob is the main mass and draws no numbers for its offset. The others
            // shift by up to half a radius sideways and, for radius 2, from 0.84 down to 0.36 up.
            var offset = k == 0 ? Vector3.Zero
                : new Vector3((float)(rng.NextDouble() - 0.5) * radius, (float)(rng.NextDouble() - 0.7) * radius * 0.6f, (float)(rng.NextDouble() - 0.5) * radius);
            var r = radius * (k == 0 ? 0.9f : 0.6f);
            var shade = 0.85f + 0.3f * (float)rng.NextDouble();
            var c = Color32.FromVector(new Vector4(leafColor.X * shade, leafColor.Y * shade, leafColor.Z * shade, 1f));
            Blob(b, crownCentre + offset, r, 0.2f, 0, rng, c);
        }
        return b.ToMesh("broadleaf");
    }

    /// <summary>A faceted rock, wider than tall, slightly sunk so it sits on uneven ground.</summary>
    public static Mesh Rock(float radius = 1f, int seed = 1, Color32? color = null)
    {
        var rng = new Random(seed);
        var b = new MeshBuilder();
        // At radius 1 the squashed underside reaches 0.35 - 0.65 = -0.3 before jitter, which is
        // what sinks the rock into the ground.
        Blob(b, new Vector3(0, radius * 0.35f, 0), radius, 0.3f, 1, rng, color ?? new Color32(128, 124, 118, 255),
            scale: new Vector3(1f, 0.65f, 0.9f));
        return b.ToMesh("rock");
    }

    /// <summary>
    /// A single squashed blob without subdivision, so it has 20 facets and no stem.
    /// </summary>
    public static Mesh Bush(float radius = 0.8f, int seed = 1, Color32? color = null)
    {
        var rng = new Random(seed);
        var b = new MeshBuilder();
        Blob(b, new Vector3(0, radius * 0.6f, 0), radius, 0.25f, 0, rng, color ?? new Color32(58, 104, 48, 255),
            scale: new Vector3(1f, 0.75f, 1f));
        return b.ToMesh("bush");
    }

    /// <summary>
    /// Two crossed upright quads for a far tree, textured with a silhouette (see
    /// <see cref="TexturePatterns.TreeSilhouette"/>). Normals point up so both sides light alike;
    /// draw it with a double-sided, alpha-cut material.
    /// </summary>
    public static Mesh CrossedBillboard(float width, float height)
    {
        var b = new MeshBuilder();
        var w = width * 0.5f;
        for (var k = 0; k < 2; k++)
        {
            var axis = k == 0 ? Vector3.UnitX : Vector3.UnitZ;
            // The quad is indexed from this first vertex, so its four corners must be added one
            // after another. The texture's V runs downward: 1 at the ground, 0 at the top.
            var i = b.AddVertex(-axis * w, Vector3.UnitY, new Vector2(0, 1));
            b.AddVertex(axis * w, Vector3.UnitY, new Vector2(1, 1));
            b.AddVertex(axis * w + new Vector3(0, height, 0), Vector3.UnitY, new Vector2(1, 0));
            b.AddVertex(-axis * w + new Vector3(0, height, 0), Vector3.UnitY, new Vector2(0, 0));
            b.AddQuad(i, i + 1, i + 2, i + 3);
        }
        return b.ToMesh("billboard");
    }

    // A jittered icosahedron (20 facets, or 80 after one subdivision), flat shaded.
    private static void Blob(MeshBuilder b, Vector3 centre, float radius, float jitter, int subdivisions, Random rng, Color32 color, Vector3? scale = null)
    {
        var (verts, faces) = Icosahedron();
        for (var s = 0; s < subdivisions; s++) (verts, faces) = Subdivide(verts, faces);
        var k = scale ?? Vector3.One;
        var moved = new Vector3[verts.Count];
        for (var i = 0; i < verts.Count; i++)
        {
            // Jitter is drawn once per shared vertex, not per facet, so neighbouring facets still
            // meet without cracks. With jitter 0.3 a vertex lies between 0.7 and 1.3 radii out.
            var r = radius * (1f + jitter * (float)(rng.NextDouble() * 2 - 1));
            // Scale is applied before the centre is added, so the blob is squashed about its own
            // middle and not towards the ground.
            moved[i] = centre + verts[i] * r * k;
        }
        foreach (var (a, c, d) in faces) b.AddFacet(moved[a], moved[c], moved[d], color);
    }

    /// <summary>
    /// The twelve corners are those of three crossed golden rectangles, scaled to length 1 so that
    /// Blob can multiply them straight by a radius.
    /// </summary>
    private static (List<Vector3>, List<(int, int, int)>) Icosahedron()
    {
        var t = (1f + MathF.Sqrt(5f)) * 0.5f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        // Corners run counter-clockwise seen from outside; swapping two of them would turn that
        // facet inward.
        var f = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        return (v, f);
    }

    /// <summary>
    /// Splits each triangle into four with the same winding. New vertices are appended to the list
    /// passed in, so existing indices stay valid: 12 vertices become 42, one more for each of the
    /// 30 edges.
    /// </summary>
    private static (List<Vector3>, List<(int, int, int)>) Subdivide(List<Vector3> v, List<(int, int, int)> faces)
    {
        var mid = new Dictionary<(int, int), int>();
        var outFaces = new List<(int, int, int)>(faces.Count * 4);
        foreach (var (a, b, c) in faces)
        {
            var ab = Mid(a, b);
            var bc = Mid(b, c);
            var ca = Mid(c, a);
            outFaces.Add((a, ab, ca));
            outFaces.Add((b, bc, ab));
            outFaces.Add((c, ca, bc));
            outFaces.Add((ab, bc, ca));
        }
        return (v, outFaces);

        int Mid(int a, int b)
        {
            // Two faces walk their common edge in opposite directions; putting the smaller index
            // first makes both find the same midpoint. Separate copies would be jittered apart and
            // open a gap.
            var key = a < b ? (a, b) : (b, a);
            if (mid.TryGetValue(key, out var i)) return i;
            // A midpoint of the icosahedron's edge lies only about 0.85 from the centre, so it is
            // pushed back out to the unit sphere.
            v.Add(Vector3.Normalize((v[a] + v[b]) * 0.5f));
            mid[key] = v.Count - 1;
            return v.Count - 1;
        }
    }
}
